namespace BlockQuorvel.Gameplay;

/// <summary>
/// The countdown of the game's own rewarded card: the reward is earned once the card has been on screen for
/// <see cref="Seconds"/> seconds of real time; closing it earlier earns nothing.
/// </summary>
public static class AdCountdown
{
    /// <summary>How long the card must be watched.</summary>
    public const double Seconds = 15.0;

    /// <summary>Whole seconds still to watch after <paramref name="elapsed"/> seconds, counted up (15 … 1, then 0).</summary>
    public static int SecondsLeft(double elapsed)
    {
        if (double.IsNaN(elapsed) || elapsed <= 0)
        {
            return (int)Seconds;
        }

        return elapsed >= Seconds ? 0 : (int)Math.Ceiling(Seconds - elapsed);
    }

    /// <summary>Whether closing the card after <paramref name="elapsed"/> seconds earns the reward.</summary>
    public static bool IsEarned(double elapsed) => elapsed >= Seconds;
}
