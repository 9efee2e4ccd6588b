using BlockQuorvel.Engine;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop;

/// <summary>
/// What the player is looking at, as a short constant name for the per-screen frame figures of --stats: the
/// rewarded card over everything, else the topmost open window, else the current screen (a play screen with its
/// game-over or result overlay up counts apart). Asking allocates nothing: every name is a type's cached name or
/// a literal. Frames before the main menu first became interactive count as <see cref="Starting"/>.
/// </summary>
internal static class ShownScene
{
    public const string Starting = "(starting)";

    public static string Of(GameHost host, BlockQuorvelApp? app)
    {
        if (app is null || app.Node is null || app.Node.IsDestroyed || !app.IsInteractive)
        {
            return Starting;
        }

        if (host.Root.Find(HouseAdCard.NodeName) is { ActiveInHierarchy: true })
        {
            return nameof(HouseAdCard);
        }

        if (app.Canvas?.OverlayLayer is { } overlay)
        {
            for (var i = overlay.ChildCount - 1; i >= 0; i--)
            {
                var child = overlay.GetChild(i);
                if (child.ActiveSelf && child.GetComponent<IBackHandler>() is { } window)
                {
                    return window.GetType().Name;
                }
            }
        }

        return app.CurrentScreen switch
        {
            null => Starting,
            ClassicScreen { Overlay.IsVisible: true } => "ClassicScreen: game over",
            AdventureLevelScreen { Complete.IsShown: true } => "AdventureLevelScreen: result",
            AdventureLevelScreen { Failed.IsVisible: true } => "AdventureLevelScreen: failed",
            var screen => screen.GetType().Name,
        };
    }
}
