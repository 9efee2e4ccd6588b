namespace BlockQuorvel.Presentation;

/// <summary>
/// The operating system's vibration services, as <see cref="DeviceHaptics"/> uses them. Any call may
/// throw; the caller treats a failure as the lack of a vibrator.
/// </summary>
public interface IVibrationHost
{
    /// <summary>The operating system's API level; one-shot effects with an amplitude need 26 or higher.</summary>
    int ApiLevel { get; }

    /// <summary>The device's vibrator service, or null when it has none.</summary>
    IVibrator? FindVibrator();

    /// <summary>The platform's generic short vibration: fixed length, no amplitude.</summary>
    void VibrateGeneric();
}
