using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Plays the haptic patterns on the device's vibrator. The vibrator is looked up once, on the first
/// vibration; without one, or after any platform error, the platform's generic vibration is used.
/// Vibration never fails the game.
/// </summary>
public sealed class DeviceHaptics : IHaptics
{
    private const int OneShotApiLevel = 26;

    private readonly IVibrationHost _host;
    private IVibrator? _vibrator;
    private int _apiLevel;
    private bool _lookedUp;

    /// <summary>Haptics over this machine's vibration services.</summary>
    public DeviceHaptics()
        : this(DesktopVibrationHost.Instance)
    {
    }

    public DeviceHaptics(IVibrationHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    /// <summary>The duration in milliseconds and amplitude (1..255) of a pattern; unknown values vibrate as a failure.</summary>
    public static (int Milliseconds, int Amplitude) GetDuration(HapticPattern pattern) => pattern switch
    {
        HapticPattern.Light => (12, 60),
        HapticPattern.Medium => (20, 120),
        HapticPattern.Heavy => (35, 220),
        HapticPattern.Success => (60, 180),
        _ => (90, 255),
    };

    public void Play(HapticPattern pattern)
    {
        var (milliseconds, amplitude) = GetDuration(pattern);
        PlayAndroid(milliseconds, amplitude);
    }

    /// <summary>One vibration: a one-shot effect from API level 26, a plain timed vibration below it.</summary>
    public void PlayAndroid(int milliseconds, int amplitude)
    {
        if (!_lookedUp)
        {
            _lookedUp = true;
            try
            {
                _apiLevel = _host.ApiLevel;
                _vibrator = _host.FindVibrator();
            }
            catch (Exception)
            {
                _vibrator = null;
            }
        }

        if (_vibrator is not null)
        {
            try
            {
                if (_apiLevel >= OneShotApiLevel)
                {
                    _vibrator.VibrateOneShot(milliseconds, amplitude);
                }
                else
                {
                    _vibrator.Vibrate(milliseconds);
                }

                return;
            }
            catch (Exception)
            {
                // A failing vibrator is dropped for good: every later call takes the generic path.
                _vibrator = null;
                return;
            }
        }

        try
        {
            _host.VibrateGeneric();
        }
        catch (Exception)
        {
            // Vibration is a nicety; it never stops the game.
        }
    }
}
