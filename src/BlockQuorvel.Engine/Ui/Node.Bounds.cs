using System.Numerics;

namespace BlockQuorvel.Engine;

// What a node's subtree drew, kept so that a frame can skip what did not change or lies outside the clip.
public sealed partial class Node
{
    private Graphic? _graphic;
    private ClipMask? _mask;
    private bool _boundsKnown;
    private bool _lookKnown;
    private bool _hasContent;
    private Vector2 _boundsSize;
    private Rect _bounds;

    /// <summary>
    /// Each child's drawn bounds in this node's coordinates (empty width = draws nothing), kept with this node's
    /// bounds: while those are valid a frame can skip children outside the clip without visiting them.
    /// </summary>
    internal Rect[]? ChildBounds { get; set; }

    /// <summary>
    /// Forgets the drawn bounds of this node and of every ancestor: called by everything that can move, resize,
    /// add, remove, show or hide something drawn in this subtree.
    /// </summary>
    internal void InvalidateBounds()
    {
        Host.TreeVersion++; // cached sizes and matrices of every node are recomputed on their next use
        for (Node? n = this; n is not null; n = n.Parent)
        {
            n._boundsKnown = false;
            n._lookKnown = false;
        }
    }

    /// <summary>
    /// For a change of look only (a colour): bounds, sizes and matrices stay valid; what keeps this node's or an
    /// ancestor's drawn picture (a fading group's layer) draws it again.
    /// </summary>
    internal void InvalidateLook()
    {
        Host.LookVersion++;
        for (Node? n = this; n is not null; n = n.Parent)
        {
            n._lookKnown = false;
        }
    }

    /// <summary>Whether nothing drawn in this subtree changed its look since the subtree was last drawn.</summary>
    internal bool LookKnown => _lookKnown;

    /// <summary>Records that the subtree was drawn with its current look.</summary>
    internal void MarkLookDrawn() => _lookKnown = true;

    /// <summary>
    /// The bounds, in this node's coordinates, of everything its subtree drew when it last had
    /// <paramref name="size"/>, when nothing changed since; false when unknown. <paramref name="hasContent"/> is
    /// false for a subtree that draws nothing.
    /// </summary>
    internal bool TryGetDrawnBounds(Vector2 size, out Rect bounds, out bool hasContent)
    {
        bounds = _bounds;
        hasContent = _hasContent;
        return _boundsKnown && _boundsSize == size;
    }

    internal void SetDrawnBounds(Vector2 size, Rect bounds, bool hasContent)
    {
        _boundsKnown = true;
        _lookKnown = true;
        _boundsSize = size;
        _bounds = bounds;
        _hasContent = hasContent;
    }

    /// <summary>
    /// For a change of where the node sits in its parent (position, scale, rotation): what the node's own subtree
    /// drew, in its own coordinates, stays the same; only its ancestors' bounds change.
    /// </summary>
    internal void InvalidatePlacement()
    {
        if (Parent is null)
        {
            InvalidateBounds();
        }
        else
        {
            Parent.InvalidateBounds();
        }
    }

    private void SetPlacement(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            InvalidatePlacement();
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            InvalidateBounds();
        }
    }

    internal AspectKeeper? AspectKeeper { get; set; }
}
