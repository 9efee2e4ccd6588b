namespace BlockQuorvel.Gameplay;

/// <summary>The local wall-clock date and time, in the device's time zone.</summary>
public interface IClock
{
    DateTime LocalNow { get; }
}
