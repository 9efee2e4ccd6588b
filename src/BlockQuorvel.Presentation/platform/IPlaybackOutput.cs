namespace BlockQuorvel.Presentation;

/// <summary>
/// The audio the sound and music players play through: clips from resources or from samples, and
/// voices that play them. Without a sound device every operation still works and stays silent.
/// </summary>
public interface IPlaybackOutput
{
    /// <summary>A recorded clip from the resources by path without extension ("Audio/sfx_pick"); null when there is none.</summary>
    IPlaybackClip? LoadClip(string path);

    /// <summary>A clip from mono float samples at 44,100 Hz.</summary>
    IPlaybackClip CreateClip(string name, float[] samples);

    /// <summary>A new non-spatial voice, not playing.</summary>
    IPlaybackVoice CreateVoice();
}

/// <summary>A sound held in memory, ready to play; disposing it frees it.</summary>
public interface IPlaybackClip : IDisposable
{
    string Name { get; }
}

/// <summary>One voice: plays one clip at a time with a pitch, a volume and optional looping.</summary>
public interface IPlaybackVoice : IDisposable
{
    /// <summary>The loaded clip; setting another one stops the voice.</summary>
    IPlaybackClip? Clip { get; set; }

    /// <summary>Speed and pitch factor, 1 = unchanged.</summary>
    float Pitch { get; set; }

    /// <summary>Gain 0..1.</summary>
    float Volume { get; set; }

    bool Loop { get; set; }

    bool IsPlaying { get; }

    /// <summary>Starts the clip from the beginning, or resumes it when paused.</summary>
    void Play();

    void Pause();
}
