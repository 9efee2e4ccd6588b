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

    /// <summary>Whether <paramref name="scene"/> (a name given by <see cref="Of"/>) is a game being played.</summary>
    public static bool IsPlay(string scene) => scene is nameof(ClassicScreen) or nameof(AdventureLevelScreen);

    /// <summary>Whether a piece of the current play screen is held (by whoever holds it).</summary>
    public static bool PieceHeld(BlockQuorvelApp? app) => app?.CurrentScreen switch
    {
        ClassicScreen classic => classic.Playfield.DraggedSlot >= 0,
        AdventureLevelScreen level => level.Playfield.DraggedSlot >= 0,
        _ => false,
    };

    /// <summary>Whether the frame had any input: a pointer change, a key, a character, a gamepad press or the wheel.</summary>
    public static bool HadInput(InputFrame input) =>
        input.Pointers.Count > 0 || input.KeysPressed.Count > 0 || input.Characters.Count > 0 || input.PadPressed.Count > 0 || input.Wheel != 0;
}
