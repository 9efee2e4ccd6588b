namespace BlockQuorvel.Presentation;

/// <summary>
/// Vibration on a desktop: there is no vibrator service, and the platform's generic vibration does
/// nothing on a machine without a vibrating device.
/// </summary>
public sealed class DesktopVibrationHost : IVibrationHost
{
    public static readonly DesktopVibrationHost Instance = new();

    private DesktopVibrationHost()
    {
    }

    public int ApiLevel => 0;

    public IVibrator? FindVibrator() => null;

    public void VibrateGeneric()
    {
    }
}
