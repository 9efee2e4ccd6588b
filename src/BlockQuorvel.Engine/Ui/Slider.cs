using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// A horizontal slider from left (minimum) to right (maximum). Pressing or dragging on the node sets the value
/// from the pointer's position over the node's rectangle. <see cref="FillRect"/> (its right anchor follows the
/// value) and <see cref="HandleRect"/> (both anchors follow the value) are optional visuals.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    /// <summary>Raised when the value changes, with the new value.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Whether it responds to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The rectangle stretched from the left to the value.</summary>
    public Node? FillRect { get; set; }

    /// <summary>The handle rectangle placed at the value.</summary>
    public Node? HandleRect { get; set; }

    /// <summary>Whether values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The smallest value.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            SetValue(_value, notify: true);
        }
    }

    /// <summary>The largest value.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            SetValue(_value, notify: true);
        }
    }

    /// <summary>The value, clamped to the range; setting it raises <see cref="ValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => Track(e);

    void IBeginDragHandler.OnBeginDrag(PointerEvent e) => Track(e);

    void IDragHandler.OnDrag(PointerEvent e) => Track(e);

    private void Track(PointerEvent e)
    {
        if (!Interactable || !GroupOpacity.AllowsInteraction(Node) || !Node.ScreenToLocal(e.Position, out Vector2 local))
        {
            return;
        }

        Rect r = Node.Rect;
        if (r.Width <= 0f)
        {
            return;
        }

        NormalizedValue = Math.Clamp((local.X - r.XMin) / r.Width, 0f, 1f);
    }

    private void SetValue(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(value))
        {
            value = lo;
        }

        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }

        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }
}
