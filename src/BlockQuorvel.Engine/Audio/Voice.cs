namespace BlockQuorvel.Engine;

/// <summary>
/// One playing channel: plays one clip at a time with a volume (0..1), a pitch (playback speed, 0.1..4) and
/// optional looping. A playing voice can be paused and resumed where it stopped. Without a sound device a voice is
/// silent but still reports playing for the clip's length.
/// </summary>
public abstract class Voice : IDisposable
{
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>The clip last played, or null.</summary>
    public AudioClip? Clip { get; protected set; }

    /// <summary>The volume, clamped to 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            OnSettingsChanged();
        }
    }

    /// <summary>The pitch (1 = normal; 2 = an octave up and twice as fast), clamped to 0.1..4.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 4f);
            OnSettingsChanged();
        }
    }

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether the voice is playing (false while paused).</summary>
    public abstract bool IsPlaying { get; }

    /// <summary>Whether the voice is paused: <see cref="Resume"/> goes on from where it stopped.</summary>
    public abstract bool IsPaused { get; }

    /// <summary>Plays a clip from its start (replacing what was playing, paused or not).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="clip"/> is null.</exception>
    public abstract void Play(AudioClip clip);

    /// <summary>Stops playing; a paused voice forgets where it was.</summary>
    public abstract void Stop();

    /// <summary>Pauses a playing voice, keeping its position; does nothing when it is not playing.</summary>
    public abstract void Pause();

    /// <summary>Goes on playing a paused voice from where it was paused; does nothing when it is not paused.</summary>
    public abstract void Resume();

    /// <summary>Applies volume and pitch changes to what is playing.</summary>
    protected virtual void OnSettingsChanged()
    {
    }

    /// <summary>Releases the voice.</summary>
    public virtual void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }
}
