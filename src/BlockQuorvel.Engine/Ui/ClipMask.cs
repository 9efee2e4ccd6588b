namespace BlockQuorvel.Engine;

/// <summary>
/// Clips the node's descendants to its rectangle (its bounding box on screen): nothing of them is drawn or hit
/// outside it. The node's own graphic is not clipped.
/// </summary>
public sealed class ClipMask : Component
{
    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (Node.Mask is not null)
        {
            throw new InvalidOperationException($"'{Node.Name}' düğümünde zaten bir kırpma maskesi var.");
        }

        Node.Mask = this;
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (Node.Mask == this)
        {
            Node.Mask = null;
        }
    }
}
