using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// The base of what a node draws (<see cref="Image"/>, <see cref="Label"/>): a tint colour, whether it is a
/// click target, and two optional effects drawn beneath it: a drop shadow (one copy displaced by an offset) and
/// an outline (four copies displaced by (±x, ±y)). A node carries at most one graphic.
/// </summary>
public abstract class Graphic : Component
{
    private Color32 _color = Color32.White;
    private Color32 _tint = Color32.White;
    private Color32 _shadowColor = new(0, 0, 0, 128);
    private Color32 _outlineColor = new(0, 0, 0, 128);
    private bool _shadow;
    private bool _outline;
    private Vector2 _shadowOffset = new(1, -1);
    private Vector2 _outlineOffset = new(1, -1);

    /// <summary>
    /// Sets a field that changes what the node draws (its bounds or its look): the drawer's kept bounds and
    /// layers of the node and its ancestors are then made again.
    /// </summary>
    private protected void Changed<T>(ref T field, T value) => Change(ref field, value);

    // A change of colour alone: what is drawn stays where it was (kept bounds, sizes and matrices stay valid);
    // only layers holding the old look are drawn again.
    private void ChangeLook(ref Color32 field, Color32 value)
    {
        if (field != value)
        {
            field = value;
            Node?.InvalidateLook();
        }
    }

    // Effects reach past the graphic's rectangle: a change moves what the node draws.
    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            if (Node is not null)
            {
                Node.InvalidateBounds();
            }
        }
    }

    /// <summary>The tint (multiplies the pixels; for a plain image, the colour itself).</summary>
    public Color32 Color { get => _color; set => ChangeLook(ref _color, value); }

    /// <summary>Whether pointer input can hit this graphic (and so its node and ancestors).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// A transient tint multiplier set by a button's colour transition; multiplied with <see cref="Color"/> when drawn.
    /// </summary>
    public Color32 TransitionTint { get => _tint; set => ChangeLook(ref _tint, value); }

    /// <summary>Whether the drop shadow is drawn.</summary>
    public bool ShadowEnabled { get => _shadow; set => Change(ref _shadow, value); }

    /// <summary>The drop shadow's colour (its alpha is multiplied by the graphic's alpha).</summary>
    public Color32 ShadowColor { get => _shadowColor; set => ChangeLook(ref _shadowColor, value); }

    /// <summary>The drop shadow's displacement in units (y up: (0, −8) is below).</summary>
    public Vector2 ShadowOffset { get => _shadowOffset; set => Change(ref _shadowOffset, value); }

    /// <summary>Whether the outline is drawn.</summary>
    public bool OutlineEnabled { get => _outline; set => Change(ref _outline, value); }

    /// <summary>The outline's colour (its alpha is multiplied by the graphic's alpha).</summary>
    public Color32 OutlineColor { get => _outlineColor; set => ChangeLook(ref _outlineColor, value); }

    /// <summary>The outline's displacement in units; copies are drawn at (±x, ±y).</summary>
    public Vector2 OutlineOffset { get => _outlineOffset; set => Change(ref _outlineOffset, value); }

    /// <summary>Switches the drop shadow on with a colour and an offset.</summary>
    public void SetShadow(Color32 color, Vector2 offset)
    {
        ShadowEnabled = true;
        ShadowColor = color;
        ShadowOffset = offset;
    }

    /// <summary>Switches the outline on with a colour and an offset.</summary>
    public void SetOutline(Color32 color, Vector2 offset)
    {
        OutlineEnabled = true;
        OutlineColor = color;
        OutlineOffset = offset;
    }

    /// <summary>The colour actually drawn: <see cref="Color"/> times <see cref="TransitionTint"/>.</summary>
    public Color32 EffectiveColor => TransitionTint == Color32.White ? Color : Color * TransitionTint;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (Node.Graphic is not null && Node.Graphic != this)
        {
            throw new InvalidOperationException($"'{Node.Name}' düğümünde zaten bir görsel var.");
        }

        Node.Graphic = this;
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (Node.Graphic == this)
        {
            Node.Graphic = null;
        }
    }
}
