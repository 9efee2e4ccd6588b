using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Loops the background music on one voice: the menu clip on menus, the game clip while playing.
/// A switch fades the old clip out, swaps and fades the new one in; turning music off fades out and
/// pauses. Clips are "Audio/music_menu" and "Audio/music_game" when present; without them the
/// synthesised loop "QV_Music" plays everywhere.
/// </summary>
public sealed class MusicPlayer : IDisposable
{
    public const float SecondsPerChord = 2.4f;

    public const float Volume = 0.35f;

    public const float FadeSpeed = 0.8f;

    private readonly IPlaybackVoice _voice;
    private readonly IPlaybackClip _menuClip;
    private readonly IPlaybackClip _gameClip;
    private IPlaybackClip? _pending;
    private float _volume;

    public MusicPlayer(IPlaybackOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _menuClip = PlaybackClips.LoadOrSynthesise(output, "Audio/music_menu", "QV_Music", () => ToneSynth.GenerateMusicLoop(SecondsPerChord));
        _gameClip = LoadGameClip(output) ?? _menuClip;
        _voice = output.CreateVoice();
        _voice.Clip = _menuClip;
        _voice.Loop = true;
        _voice.Volume = 0f;
    }

    public bool IsEnabled { get; private set; }

    /// <summary>The voice's volume as the fade has brought it.</summary>
    public float CurrentVolume => _volume;

    /// <summary>The clip loaded in the voice.</summary>
    public IPlaybackClip? CurrentClip => _voice.Clip;

    /// <summary>The clip waiting for the fade-out to end, or null.</summary>
    public IPlaybackClip? PendingClip => _pending;

    public IPlaybackClip MenuClip => _menuClip;

    public IPlaybackClip GameClip => _gameClip;

    public bool IsPlaying => _voice.IsPlaying;

    /// <summary>Turns the music on (starting the voice; it fades in) or off (it fades out, then pauses).</summary>
    public void SetEnabled(bool enabled)
    {
        IsEnabled = enabled;
        if (enabled && !_voice.IsPlaying)
        {
            _voice.Play();
        }
    }

    /// <summary>Asks for the game clip (true) or the menu clip (false); a different clip waits for the fade-out.</summary>
    public void SetGameplay(bool gameplay)
    {
        var wanted = gameplay ? _gameClip : _menuClip;
        _pending = ReferenceEquals(wanted, _voice.Clip) ? null : wanted;
    }

    /// <summary>
    /// The per-frame step: moves the volume towards its target by at most 2 × <see cref="FadeSpeed"/>
    /// per second of unscaled time, swaps a pending clip once silent, and pauses a disabled voice once silent.
    /// </summary>
    public void Update(float unscaledDeltaTime)
    {
        var target = IsEnabled && _pending is null ? Volume : 0f;
        var step = unscaledDeltaTime > 0f ? 2f * FadeSpeed * unscaledDeltaTime : 0f;
        _volume = Math.Abs(target - _volume) <= step ? target : _volume + (MathF.Sign(target - _volume) * step);
        _voice.Volume = _volume;

        if (_pending is not null && _volume == 0f)
        {
            _voice.Clip = _pending;
            _pending = null;
            if (IsEnabled)
            {
                _voice.Play();
            }
        }

        if (!IsEnabled && _volume == 0f && _voice.IsPlaying)
        {
            _voice.Pause();
        }
    }

    public void Dispose()
    {
        _voice.Dispose();
        if (!ReferenceEquals(_gameClip, _menuClip))
        {
            _gameClip.Dispose();
        }

        _menuClip.Dispose();
    }

    private static IPlaybackClip? LoadGameClip(IPlaybackOutput output)
    {
        try
        {
            return output.LoadClip("Audio/music_game");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("WARNING: BlockQuorvel Audio: cannot read Audio/music_game, using the menu music: " + ex.Message);
            return null;
        }
    }
}
