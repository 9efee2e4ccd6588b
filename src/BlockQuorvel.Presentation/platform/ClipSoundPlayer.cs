using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Plays the sound cues from a pool of <see cref="PoolSize"/> voices taken in turn, so a ninth
/// sound cuts off the oldest. Each cue is the recorded clip "Audio/sfx_&lt;cue&gt;" when the resources
/// have one, else synthesised once at set-up as "QV_&lt;Cue&gt;". Playing is only a voice assignment.
/// </summary>
public sealed class ClipSoundPlayer : ISoundPlayer, IDisposable
{
    public const int PoolSize = 8;

    public const float Volume = 0.8f;

    private const float MinPitch = 0.5f;
    private const float MaxPitch = 2f;

    private readonly AudioClip?[] _clips;
    private readonly Voice[] _voices;
    private int _next;

    /// <summary>The player over the host's audio output and resources.</summary>
    public ClipSoundPlayer(GameHost host)
        : this((host ?? throw new ArgumentNullException(nameof(host))).Audio, host.Resources)
    {
    }

    public ClipSoundPlayer(AudioOutput output, ResourceFiles resources)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(resources);
        _voices = new Voice[PoolSize];
        for (var i = 0; i < PoolSize; i++)
        {
            _voices[i] = output.CreateVoice();
        }

        var cues = Enum.GetValues<SoundCue>();
        _clips = new AudioClip?[cues.Length];
        foreach (var cue in cues)
        {
            _clips[(int)cue] = resources.LoadClip("Audio/sfx_" + cue.ToString().ToLowerInvariant())
                ?? new AudioClip("QV_" + cue, ToneSynth.Generate(cue), ToneSynth.SampleRate);
        }
    }

    /// <summary>The player's effects volume, 0..1, applied to every cue from the next one on.</summary>
    public float VolumeScale { get; set => field = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f); } = 1f;

    /// <summary>Whether cues are silent (the window is minimised).</summary>
    public bool Muted { get; set; }

    /// <summary>The clip that plays for a cue, or null for a value outside the enumeration.</summary>
    public AudioClip? GetClip(SoundCue cue) => (uint)cue < (uint)_clips.Length ? _clips[(int)cue] : null;

    /// <summary>Plays a cue on the next voice, at a pitch clamped to 0.5..2.</summary>
    public void Play(SoundCue cue, float pitch)
    {
        var clip = GetClip(cue);
        if (clip is null || _voices.Length == 0 || Muted || VolumeScale <= 0f)
        {
            return;
        }

        var voice = _voices[_next];
        _next = (_next + 1) % _voices.Length;
        voice.Pitch = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);
        voice.Volume = Volume * VolumeScale;
        voice.Loop = false;
        voice.Play(clip);
    }

    public void Dispose()
    {
        foreach (var voice in _voices)
        {
            voice.Dispose();
        }

        Array.Clear(_clips);
    }
}
