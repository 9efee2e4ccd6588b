namespace BlockQuorvel.Gameplay;

/// <summary>The device clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>The one instance the whole game uses.</summary>
    public static SystemClock Instance { get; } = new();

    private SystemClock()
    {
    }

    public DateTime LocalNow => DateTime.Now;
}
