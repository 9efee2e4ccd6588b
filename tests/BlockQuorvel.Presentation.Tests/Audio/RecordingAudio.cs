/*
 * Gives tests an audio output that reports no device, with voices that model only the states
 * playing, paused and stopped and count their starts and resumes.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.Audio;

/// <summary>An audio output whose voices remember what they played; looping voices play until stopped.</summary>
internal sealed class RecordingAudio : AudioOutput
{
    public List<RecordingVoice> Voices { get; } = [];

    public override bool IsAvailable => false;

    public override Voice CreateVoice()
    {
        var voice = new RecordingVoice();
        Voices.Add(voice);
        return voice;
    }
}

internal sealed class RecordingVoice : Voice
{
    private bool _playing;
    private bool _paused;

    public int Plays { get; private set; }

    public int Resumes { get; private set; }

    public bool Disposed { get; private set; }

    public override bool IsPlaying => _playing && !_paused;

    public override bool IsPaused => _paused;

    /// <summary>
    /// A call during a pause counts as a new start, not as a resume, because it clears the paused
    /// flag. A null clip throws before anything changes.
    /// </summary>
    public override void Play(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        Plays++;
        _playing = true;
        _paused = false;
    }

    public override void Stop() => (_playing, _paused) = (false, false);

    /// <summary>
    /// Pausing a stopped voice leaves it unpaused, so a later Resume does nothing and is not
    /// counted.
    /// </summary>
    public override void Pause() => _paused = _playing;

    public override void Resume()
    {
        if (_paused)
        {
            _paused = false;
            Resumes++;
        }
    }

    public override void Dispose()
    {
        Disposed = true;
        base.Dispose();
    }
}
