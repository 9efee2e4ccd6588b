using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Loops the background music on one voice: the menu clip on menus, the game clip while playing.
/// A switch fades the old clip out, swaps and fades the new one in; turning music off fades out and
/// pauses, and turning it on again goes on from where the loop was paused. Clips are "Audio/music_menu" and "Audio/music_game" when present; without them the
/// synthesised loop "QV_Music" plays everywhere.
/// </summary>
public sealed class MusicPlayer : IDisposable
{
    public const float SecondsPerChord = ToneSynth.MusicSecondsPerChord;

    public const float Volume = 0.35f;

    public const float FadeSpeed = 0.8f;

    private readonly Voice _voice;
    private readonly GameHost? _host;
    private AudioClip _loaded;
    private AudioClip? _pending;
    private float _volume;
    private float _scale = 1f;
    private bool _suspended;
    private bool _resumeAfterSuspend;

    /// <summary>The player over the host's audio and resources, stepped by the host's frames on unscaled time.</summary>
    public MusicPlayer(GameHost host)
        : this((host ?? throw new ArgumentNullException(nameof(host))).Audio, host.Resources)
    {
        _host = host;
        _host.Updating += OnHostUpdating;
    }

    /// <summary>The player over an audio output and resources; call <see cref="Update"/> once per frame.</summary>
    public MusicPlayer(AudioOutput output, ResourceFiles resources)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(resources);
        MenuClip = resources.LoadClip("Audio/music_menu")
            ?? new AudioClip("QV_Music", ToneSynth.MusicLoopSampleCount(SecondsPerChord), ToneSynth.SampleRate, static s => ToneSynth.WriteMusicLoop(SecondsPerChord, s));
        GameClip = resources.LoadClip("Audio/music_game") ?? MenuClip;
        _loaded = MenuClip;
        _voice = output.CreateVoice();
        _voice.Loop = true;
        _voice.Volume = 0f;
    }

    public AudioClip MenuClip { get; }

    public AudioClip GameClip { get; }

    public bool IsEnabled { get; private set; }

    /// <summary>The volume the fade has reached.</summary>
    public float CurrentVolume => _volume;

    /// <summary>The clip the voice holds (playing or not).</summary>
    public AudioClip CurrentClip => _loaded;

    /// <summary>The clip waiting for the fade-out to end, or null.</summary>
    public AudioClip? PendingClip => _pending;

    public bool IsPlaying => _voice.IsPlaying;

    /// <summary>The player's music volume, 0..1, applied to <see cref="Volume"/> at once (not faded).</summary>
    public float VolumeScale
    {
        get => _scale;
        set
        {
            _scale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            _voice.Volume = _volume * _scale;
        }
    }

    /// <summary>The volume the voice plays at: the fade's times <see cref="VolumeScale"/>.</summary>
    public float OutputVolume => _volume * _scale;

    /// <summary>Whether the music is held while the window is minimised.</summary>
    public bool IsSuspended => _suspended;

    /// <summary>
    /// Holds the music where it is (minimised window) or lets it go on from there; the fade and a pending
    /// switch wait meanwhile.
    /// </summary>
    public void SetSuspended(bool suspended)
    {
        if (suspended == _suspended)
        {
            return;
        }

        _suspended = suspended;
        if (suspended)
        {
            _resumeAfterSuspend = _voice.IsPlaying;
            if (_resumeAfterSuspend)
            {
                _voice.Pause();
            }
        }
        else if (_resumeAfterSuspend && _voice.IsPaused)
        {
            _resumeAfterSuspend = false;
            _voice.Resume();
        }
    }

    /// <summary>
    /// Turns the music on (a paused voice resumes, a stopped one starts; either fades in) or off (it fades out,
    /// then pauses).
    /// </summary>
    public void SetEnabled(bool enabled)
    {
        IsEnabled = enabled;
        if (_suspended)
        {
            _resumeAfterSuspend = enabled;
            return;
        }

        if (enabled && !_voice.IsPlaying)
        {
            if (_voice.IsPaused)
            {
                _voice.Resume();
            }
            else
            {
                _voice.Play(_loaded);
            }
        }
    }

    /// <summary>Asks for the game clip (true) or the menu clip (false); a different clip waits for the fade-out.</summary>
    public void SetGameplay(bool gameplay)
    {
        var wanted = gameplay ? GameClip : MenuClip;
        _pending = ReferenceEquals(wanted, _loaded) ? null : wanted;
    }

    /// <summary>
    /// The per-frame step: moves the volume towards its target by at most 2 × <see cref="FadeSpeed"/>
    /// per second of unscaled time, swaps a pending clip once silent, and pauses a disabled voice once silent.
    /// </summary>
    public void Update(float unscaledDeltaTime)
    {
        if (_suspended)
        {
            return;
        }

        var target = IsEnabled && _pending is null ? Volume : 0f;
        var step = unscaledDeltaTime > 0f ? 2f * FadeSpeed * unscaledDeltaTime : 0f;
        _volume = Math.Abs(target - _volume) <= step ? target : _volume + (MathF.Sign(target - _volume) * step);
        _voice.Volume = _volume * _scale;

        if (_pending is not null && _volume == 0f)
        {
            _loaded = _pending;
            _pending = null;
            if (IsEnabled)
            {
                _voice.Play(_loaded);
            }
            else
            {
                _voice.Stop(); // a paused old clip must not resume in place of the new one
            }
        }

        if (!IsEnabled && _volume == 0f && _voice.IsPlaying)
        {
            _voice.Pause();
        }
    }

    public void Dispose()
    {
        if (_host is not null)
        {
            _host.Updating -= OnHostUpdating;
        }

        _voice.Dispose();
    }

    private void OnHostUpdating() => Update(_host!.Time.RealDelta);
}
