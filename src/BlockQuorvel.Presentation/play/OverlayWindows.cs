using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>Whether a window is open over the screens, for screens whose keys must then do nothing.</summary>
internal sealed class OverlayWindows(Node screen)
{
    private Node? _overlayLayer;

    /// <summary>True while a popup window on the canvas's overlay layer is open.</summary>
    public bool AnyOpen()
    {
        if (_overlayLayer is null || _overlayLayer.IsDestroyed)
        {
            var canvas = screen.Parent;
            while (canvas is not null && canvas.Name != "QV_Canvas")
            {
                canvas = canvas.Parent;
            }

            _overlayLayer = canvas?.Find("OverlayLayer");
            if (_overlayLayer is null)
            {
                return false;
            }
        }

        var children = _overlayLayer.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<PopupWindow>() is { IsOpen: true })
            {
                return true;
            }
        }

        return false;
    }
}
