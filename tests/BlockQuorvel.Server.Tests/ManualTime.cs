namespace BlockQuorvel.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public long NowMs => Now.ToUnixTimeMilliseconds();

    public override DateTimeOffset GetUtcNow() => Now;

    /// <summary>
    /// A clock held in the middle of the current minute: the limits count fixed windows of the
    /// clock, and a test's requests stay in one window however slow the machine is.
    /// </summary>
    public static ManualTime MidMinute()
    {
        var now = DateTimeOffset.UtcNow;
        return new ManualTime(now.AddTicks(-(now.Ticks % TimeSpan.TicksPerMinute)).AddSeconds(30));
    }
}
