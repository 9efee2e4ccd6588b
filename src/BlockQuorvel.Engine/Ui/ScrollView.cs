using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging (with inertia) and with the mouse wheel. Put it
/// on a node that receives pointer input (an image, even a fully transparent one); <see cref="Viewport"/>
/// (default: that node) should carry a <see cref="ClipMask"/> and <see cref="Content"/> must be a child of the
/// viewport. Positions are in units; normalised position 0 shows the bottom of the content, 1 the top.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private Vector2 _springSpeed;
    private bool _dragging;
    private int _dragPointer = int.MinValue;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;

    /// <summary>The scrolled rectangle (a child of the viewport).</summary>
    public Node? Content { get; set; }

    /// <summary>The visible window (default: this node).</summary>
    public Node? Viewport { get; set; }

    /// <summary>Whether it scrolls vertically (default true).</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Whether it scrolls horizontally (default false).</summary>
    public bool Horizontal { get; set; }

    /// <summary>What happens at the ends.</summary>
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the velocity kept per second of coasting (0.135 by default).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>The current coasting velocity in units per second.</summary>
    public Vector2 Velocity => _velocity;

    /// <summary>Whether the content is being dragged.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Raised whenever the content moves, with the normalised position.</summary>
    public event Action<Vector2>? Scrolled;

    private Node ViewNode => Viewport ?? Node;

    /// <summary>Stops coasting at once.</summary>
    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _springSpeed = Vector2.Zero;
    }

    /// <summary>
    /// Moves the content at once (within its limits) so that <paramref name="node"/>, a descendant of the
    /// content, lies inside the viewport, with <paramref name="margin"/> units to spare where there is room.
    /// Nothing moves when it is already inside. Stops coasting.
    /// </summary>
    public void ScrollIntoView(Node node, float margin = 0f)
    {
        if (Content is null || node is null)
        {
            return;
        }

        Node view = ViewNode;
        Rect viewScreen = view.ScreenRect;
        Rect target = node.ScreenRect;
        float scale = view.Rect.Height > 0 ? viewScreen.Height / view.Rect.Height : 0f;
        if (scale <= 0f)
        {
            return;
        }

        float m = margin * scale;
        Vector2 move = Vector2.Zero;
        if (Vertical)
        {
            if (target.YMax + m > viewScreen.YMax)
            {
                move.Y = viewScreen.YMax - (target.YMax + m);
            }
            else if (target.YMin - m < viewScreen.YMin)
            {
                move.Y = viewScreen.YMin - (target.YMin - m);
            }
        }

        if (Horizontal)
        {
            if (target.XMax + m > viewScreen.XMax)
            {
                move.X = viewScreen.XMax - (target.XMax + m);
            }
            else if (target.XMin - m < viewScreen.XMin)
            {
                move.X = viewScreen.XMin - (target.XMin - m);
            }
        }

        if (move == Vector2.Zero)
        {
            return;
        }

        Vector2 delta = move / scale;
        Vector2 position = Content.AnchoredPosition + delta;
        position += CalculateOffset(delta);
        StopMovement();
        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            Scrolled?.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        }
    }

    /// <summary>
    /// The vertical position: 0 = the bottom of the content is at the bottom of the viewport, 1 = the top at the
    /// top. Setting it (clamped to 0..1) stops coasting. Content no taller than the viewport does not move.
    /// </summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>The horizontal position: 0 = left end, 1 = right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEvent e)
    {
        if (Content is null || _dragging)
        {
            return;
        }

        ViewNode.ScreenToLocal(e.PressPosition, out _pointerStart); // follow the finger from where it went down
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
        _dragPointer = e.PointerId;
        _velocity = Vector2.Zero;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!_dragging || e.PointerId != _dragPointer || Content is null)
        {
            return;
        }

        if (!ViewNode.ScreenToLocal(e.Position, out Vector2 local))
        {
            return;
        }

        Vector2 position = _contentStart + (local - _pointerStart);
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            Vector2 view = ViewNode.Size;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }
        SetContentPosition(position);
    }

    void IEndDragHandler.OnEndDrag(PointerEvent e)
    {
        if (e.PointerId == _dragPointer)
        {
            _dragging = false;
            _dragPointer = int.MinValue;
        }
    }

    void IScrollHandler.OnScroll(PointerEvent e)
    {
        if (Content is null)
        {
            return;
        }

        Vector2 delta = Vertical ? new Vector2(0, -e.ScrollDelta) : new Vector2(e.ScrollDelta, 0);
        if (Horizontal && Vertical)
        {
            delta = new Vector2(0, -e.ScrollDelta);
        }

        Vector2 position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement != ScrollMovement.Unrestricted)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        StopMovement();
        SetContentPosition(position);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        _dragging = false;
        StopMovement();
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (Content is null)
        {
            return;
        }

        float dt = Host.Time.RealDelta;
        if (dt <= 0f)
        {
            return;
        }

        Vector2 position = Content.AnchoredPosition;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? position.X : position.Y;
                float spring = axis == 0 ? _springSpeed.X : _springSpeed.Y;
                if (Movement == ScrollMovement.Elastic && o != 0)
                {
                    float target = p + o;
                    p = SmoothDamp(p, target, ref spring, MathF.Max(0.01f, Elasticity), dt);
                    if (MathF.Abs(target - p) < 0.5f)
                    {
                        p = target;
                        spring = 0f;
                    }

                    v = 0f;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                if (axis == 0)
                {
                    position.X = p;
                    _velocity.X = v;
                    _springSpeed.X = spring;
                }
                else
                {
                    position.Y = p;
                    _velocity.Y = v;
                    _springSpeed.Y = spring;
                }
            }

            if (Movement == ScrollMovement.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia)
        {
            Vector2 newVelocity = (Content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        _previousPosition = Content.AnchoredPosition;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (!Horizontal)
        {
            position.X = Content!.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = Content!.AnchoredPosition.Y;
        }

        if (position != Content!.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            Scrolled?.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        }
    }

    /// <summary>Content bounds in viewport coordinates, after moving the content by <paramref name="delta"/>.</summary>
    private Rect ContentBounds(Vector2 delta)
    {
        Node content = Content!;
        Node view = ViewNode;
        Rect r = content.Rect;
        Matrix3x2 m = content.CanvasMatrix;
        Matrix3x2.Invert(view.CanvasMatrix, out Matrix3x2 inverse);
        Matrix3x2 toView = m * inverse;
        Vector2 a = Vector2.Transform(r.Min, toView) + delta;
        Vector2 b = Vector2.Transform(r.Max, toView) + delta;
        return Rect.FromCorners(a, b);
    }

    /// <summary>How far the content must move to sit inside its limits after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content is null || Movement == ScrollMovement.Unrestricted)
        {
            return Vector2.Zero;
        }

        Rect view = ViewNode.Rect;
        Rect content = ContentBounds(delta);
        Vector2 offset = Vector2.Zero;
        if (Horizontal)
        {
            offset.X = AxisOffset(content.XMin, content.XMax, view.XMin, view.XMax, Content.Pivot.X, lowEndFirst: true);
        }

        if (Vertical)
        {
            offset.Y = AxisOffset(content.YMin, content.YMax, view.YMin, view.YMax, Content.Pivot.Y, lowEndFirst: false);
        }

        return offset;
    }

    private static float AxisOffset(float min, float max, float viewMin, float viewMax, float pivot, bool lowEndFirst)
    {
        float size = max - min, viewSize = viewMax - viewMin;
        if (size < viewSize)
        {
            // Short content rests where its pivot says (a top-pivoted list rests at the top).
            float grow = viewSize - size;
            min -= grow * pivot;
            max += grow * (1f - pivot);
        }

        if (lowEndFirst)
        {
            if (min > viewMin)
            {
                return viewMin - min;
            }

            if (max < viewMax)
            {
                return viewMax - max;
            }
        }
        else
        {
            if (max < viewMax)
            {
                return viewMax - max;
            }

            if (min > viewMin)
            {
                return viewMin - min;
            }
        }

        return 0f;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        Rect view = ViewNode.Rect;
        Rect content = ContentBounds(Vector2.Zero);
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? content.XMin : content.YMin;
        float range = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        if (range <= 0.0001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || float.IsNaN(value))
        {
            return;
        }

        value = Math.Clamp(value, 0f, 1f);
        Rect view = ViewNode.Rect;
        Rect content = ContentBounds(Vector2.Zero);
        float range = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (range <= 0f)
        {
            return;
        }

        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? content.XMin : content.YMin;
        float wantedMin = viewMin - value * range;
        float delta = wantedMin - contentMin;
        Vector2 position = Content.AnchoredPosition;
        if (axis == 0)
        {
            position.X += delta;
        }
        else
        {
            position.Y += delta;
        }

        StopMovement();
        Content.AnchoredPosition = position;
        Scrolled?.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f)
        {
            return 0f;
        }

        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
