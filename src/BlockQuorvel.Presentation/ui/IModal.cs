using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// A modal element of the overlay layer (a window or the reward popup) that decides in one place what the
/// back action (Esc, the mouse's back button) does while it is open.
/// </summary>
public interface IModal
{
    /// <summary>Whether the modal is showing.</summary>
    bool IsOpen { get; }

    /// <summary>
    /// Handles a back press while open; true when the press was used. An open modal uses every back press, so
    /// the screen under it never sees one.
    /// </summary>
    bool HandleBack();

    /// <summary>
    /// Gives a back press to the topmost open modal among the children of <paramref name="layer"/> (the last
    /// sibling is the topmost); false, doing nothing, when none is open.
    /// </summary>
    static bool HandleBackOnTopmost(Node? layer)
    {
        var modal = Topmost(layer);
        return modal is not null && modal.HandleBack();
    }

    /// <summary>The topmost open modal among the children of <paramref name="layer"/>, or null.</summary>
    static IModal? Topmost(Node? layer)
    {
        if (layer is null || layer.IsDestroyed)
        {
            return null;
        }

        for (int i = layer.ChildCount - 1; i >= 0; i--)
        {
            var child = layer.GetChild(i);
            if (!child.ActiveSelf)
            {
                continue;
            }

            foreach (var component in child.Components)
            {
                if (component is IModal { IsOpen: true } modal)
                {
                    return modal;
                }
            }
        }

        return null;
    }
}
