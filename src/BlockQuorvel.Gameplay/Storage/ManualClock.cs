namespace BlockQuorvel.Gameplay;

/// <summary>A clock that shows whatever it is set to, for running the daily systems on a chosen date.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime localNow)
    {
        LocalNow = localNow;
    }

    public DateTime LocalNow { get; set; }

    /// <summary>Moves the clock by whole days (backwards for a negative count).</summary>
    public void AddDays(int days) => LocalNow = LocalNow.AddDays(days);
}
