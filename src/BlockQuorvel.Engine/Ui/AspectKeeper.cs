using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Keeps the node's width-to-height ratio. Applied in the layout pass that runs before input and before drawing
/// every frame (and by <see cref="GameHost.UpdateLayout"/>), so it follows the parent when that changes.
/// </summary>
public sealed class AspectKeeper : Component
{
    private float _aspectRatio = 1f;

    /// <summary>How the ratio is kept.</summary>
    public AspectMode Mode { get; set; } = AspectMode.FitInParent;

    /// <summary>Width over height (values at or below 0.001 are stored as 0.001).</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set => _aspectRatio = float.IsNaN(value) || value < 0.001f ? 0.001f : value;
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        Node.AspectKeeper = this;
        Host.AddKeeper(this);
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        Host.RemoveKeeper(this);
        if (Node.AspectKeeper == this)
        {
            Node.AspectKeeper = null;
        }
    }

    /// <summary>Applies the ratio now.</summary>
    public void Apply()
    {
        Node node = Node;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
            {
                Vector2 size = node.Size;
                node.SetSize(size.X, size.X / _aspectRatio);
                break;
            }

            case AspectMode.HeightControlsWidth:
            {
                Vector2 size = node.Size;
                node.SetSize(size.Y * _aspectRatio, size.Y);
                break;
            }

            default:
            {
                Vector2 parent = node.Parent?.Size ?? node.Host.CanvasSize;
                if (parent.X <= 0 || parent.Y <= 0)
                {
                    return;
                }

                float parentAspect = parent.X / parent.Y;
                bool matchWidth = Mode == AspectMode.FitInParent ? _aspectRatio > parentAspect : _aspectRatio < parentAspect;
                Vector2 size = matchWidth ? new Vector2(parent.X, parent.X / _aspectRatio) : new Vector2(parent.Y * _aspectRatio, parent.Y);
                node.AnchorMin = Vector2.Zero;
                node.AnchorMax = Vector2.One;
                node.AnchoredPosition = Vector2.Zero;
                node.SizeDelta = size - parent;
                break;
            }
        }
    }
}
