namespace BlockQuorvel.Engine;

/// <summary>
/// One playing channel: plays one clip at a time with a volume (0..1), a pitch (playback speed, 0.1..4) and
/// optional looping. Without a sound device a voice is silent but still reports playing for the clip's length.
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

    /// <summary>Whether the voice is playing.</summary>
    public abstract bool IsPlaying { get; }

    /// <summary>Plays a clip from its start (replacing what was playing).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="clip"/> is null.</exception>
    public abstract void Play(AudioClip clip);

    /// <summary>Stops playing.</summary>
    public abstract void Stop();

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
