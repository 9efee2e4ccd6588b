using System.Numerics;

namespace BlockQuorvel.Engine;

// A node's rectangle: anchors, pivot, size, placement helpers and the matrices to the canvas and the screen.
public sealed partial class Node
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _scale = Vector2.One;
    private float _rotation;

    /// <summary>The lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    /// <summary>The upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The pivot, as fractions of this rectangle; scale and rotation apply around it.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>The pivot's offset from the anchor reference point, in units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetPlacement(ref _anchoredPosition, value); }

    /// <summary>The rectangle's size minus the distance between its anchors, in units.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The scale around the pivot (1, 1 by default).</summary>
    public Vector2 Scale { get => _scale; set => SetPlacement(ref _scale, value); }

    /// <summary>The rotation around the pivot in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => _rotation;
        set
        {
            if (_rotation != value)
            {
                _rotation = value;
                InvalidatePlacement();
            }
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            InvalidateBounds();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            InvalidateBounds();
        }
    }

    /// <summary>The size of this rectangle in units (computed from the parent's size).</summary>
    public Vector2 Size
    {
        get
        {
            // Kept until anything in the tree changes (or the canvas does): repeated questions do not walk up.
            Vector2 canvas = Host.CanvasSize;
            if (_sizeVersion == Host.TreeVersion && _sizeCanvas == canvas)
            {
                return _size;
            }

            _size = SizeIn(Parent is null ? canvas : Parent.Size);
            _sizeVersion = Host.TreeVersion;
            _sizeCanvas = canvas;
            return _size;
        }
    }

    private Vector2 _size;
    private Vector2 _sizeCanvas;
    private long _sizeVersion = -1;
    private Matrix3x2 _canvasMatrix;
    private Vector2 _matrixCanvas;
    private long _matrixVersion = -1;

    /// <summary>The size inside a parent of the given size (tree walks pass sizes down instead of asking up).</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle (pivot at 0, 0) for a known size.</summary>
    internal Rect RectFor(Vector2 size) => new(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The rectangle in its own coordinates: the pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size (width and height in units) with respect to the anchors.</summary>
    public void SetSize(float width, float height)
    {
        Vector2 parentSize = Parent is null ? Host.CanvasSize : Parent.Size;
        Set(ref _sizeDelta, new Vector2(width, height) - parentSize * (_anchorMax - _anchorMin));
    }

    /// <summary>Stretches the rectangle over its parent: anchors (0, 0)–(1, 1), pivot centre, zero offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        InvalidateBounds();
    }

    /// <summary>Stretches the rectangle over its parent inset by the given amounts (units) on each side.</summary>
    public void StretchInset(float left, float bottom, float right, float top)
    {
        Stretch();
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Places the rectangle with both anchors at one point, a pivot, a position and a size.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        InvalidateBounds();
    }

    /// <summary>The transform from this node's coordinates to its parent's.</summary>
    public Matrix3x2 LocalMatrix =>
        LocalMatrixIn(Parent is null ? Host.CanvasSize : Parent.Size, Parent is null ? Vector2.Zero : Parent._pivot);

    /// <summary>The local transform inside a parent of known size and pivot.</summary>
    internal Matrix3x2 LocalMatrixIn(Vector2 parentSize, Vector2 parentPivot) => LocalMatrixIn(parentSize, parentPivot, _scale);

    /// <summary>The local transform inside a parent of known size and pivot, as if the node had <paramref name="scale"/>.</summary>
    internal Matrix3x2 LocalMatrixIn(Vector2 parentSize, Vector2 parentPivot, Vector2 scale)
    {
        Vector2 reference = parentSize * (-parentPivot + Vector2.Lerp(_anchorMin, _anchorMax, _pivot));
        Vector2 position = reference + _anchoredPosition;
        Matrix3x2 m = Matrix3x2.CreateScale(scale);
        if (_rotation != 0f)
        {
            m *= Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f));
        }

        m.M31 = position.X;
        m.M32 = position.Y;
        return m;
    }

    /// <summary>The transform from this node's coordinates to canvas coordinates (origin at the canvas's bottom-left).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            Vector2 canvas = Host.CanvasSize;
            if (_matrixVersion == Host.TreeVersion && _matrixCanvas == canvas)
            {
                return _canvasMatrix;
            }

            Matrix3x2 m = LocalMatrix;
            _canvasMatrix = Parent is null ? m : m * Parent.CanvasMatrix;
            _matrixVersion = Host.TreeVersion;
            _matrixCanvas = canvas;
            return _canvasMatrix;
        }
    }

    /// <summary>The transform from this node's coordinates to screen pixels (origin at the window's bottom-left, y up).</summary>
    public Matrix3x2 ScreenMatrix => CanvasMatrix * Host.Screen.CanvasToScreen;

    /// <summary>
    /// Converts a screen point (pixels, origin bottom-left of the window, y up) to this rectangle's coordinates
    /// (pivot at (0, 0)). False when the transform cannot be inverted (a scale of 0).
    /// </summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out Matrix3x2 inverse))
        {
            localPoint = Vector2.Zero;
            return false;
        }

        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Converts a point of this rectangle's coordinates to screen pixels (y up).</summary>
    public Vector2 LocalToScreen(Vector2 localPoint) => Vector2.Transform(localPoint, ScreenMatrix);

    /// <summary>The screen-pixel bounding box of this rectangle (y up).</summary>
    public Rect ScreenRect => Rect.TransformedBounds(ScreenMatrix);

    /// <summary>Whether a screen point (y up) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenToLocal(screenPoint, out Vector2 local) && Rect.Contains(local);
}
