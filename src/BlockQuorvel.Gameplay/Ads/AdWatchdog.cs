namespace BlockQuorvel.Gameplay;

/// <summary>
/// When a rewarded showing whose closed event never came is given up. The showing is finished when the ad
/// has not opened <see cref="NotOpenedSeconds"/> after the showing began while the game kept its focus, or
/// when the ad opened, the game got its focus back after the showing began, and more than
/// <see cref="ReturnGraceSeconds"/> have passed since. Times are real seconds on one clock.
/// </summary>
public static class AdWatchdog
{
    /// <summary>How long an ad may take to open while the game keeps the focus.</summary>
    public const double NotOpenedSeconds = 6.0;

    /// <summary>How long after the player came back to the game the closed event may still arrive.</summary>
    public const double ReturnGraceSeconds = 1.5;

    /// <summary>Whether the showing should be finished now.</summary>
    /// <param name="now">The current real time.</param>
    /// <param name="shownAt">When the showing began.</param>
    /// <param name="opened">Whether the ad reported that it opened.</param>
    /// <param name="focused">Whether the game has the focus now.</param>
    /// <param name="focusChangedAt">When the focus last changed.</param>
    public static bool ShouldFinish(double now, double shownAt, bool opened, bool focused, double focusChangedAt)
    {
        if (!focused)
        {
            return false;
        }

        if (!opened)
        {
            return now - shownAt >= NotOpenedSeconds;
        }

        return focusChangedAt > shownAt && now - focusChangedAt > ReturnGraceSeconds;
    }
}
