namespace BlockQuorvel.Presentation;

/// <summary>A vibrator service of the operating system.</summary>
public interface IVibrator
{
    /// <summary>Vibrates for a time at the device's fixed strength.</summary>
    void Vibrate(int milliseconds);

    /// <summary>A one-shot effect with an amplitude of 1..255.</summary>
    void VibrateOneShot(int milliseconds, int amplitude);
}
