using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Draws the sprites every start-up needs (the pill, the rounded square, the blocks and the menu's and windows'
/// icons) on a background thread while the window opens, so the first interface build finds them cached. The
/// sprite cache is safe across threads; the caller waits for the task before building the interface, and a
/// failure here only means the sprites are drawn later on the main thread.
/// </summary>
public static class StartupWarmup
{
    /// <summary>Starts drawing; wait for the task before the first frame.</summary>
    public static Task Start() => Task.Run(static () =>
    {
        try
        {
            _ = SpriteFactory.Pill;
            _ = SpriteFactory.RoundedSquare;
            _ = SpriteFactory.BlockGloss;
            _ = SpriteFactory.BlockSprite(SpriteFactory.DefaultSkin);
            Sprite[] icons =
            [
                SpriteFactory.Star, SpriteFactory.Gear, SpriteFactory.Trophy, SpriteFactory.Calendar, SpriteFactory.Podium,
                SpriteFactory.Close, SpriteFactory.Hammer, SpriteFactory.Shuffle, SpriteFactory.Bomb, SpriteFactory.Medal,
                SpriteFactory.Home, SpriteFactory.Pause, SpriteFactory.Play, SpriteFactory.BackArrow, SpriteFactory.Diamond,
            ];
            _ = icons;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            PlatformLog.Warning("BlockQuorvel: sprites could not be prepared ahead: " + ex.Message);
        }
    });
}
