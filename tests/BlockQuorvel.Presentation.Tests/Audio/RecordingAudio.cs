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

    public int Plays { get; private set; }

    public bool Disposed { get; private set; }

    public override bool IsPlaying => _playing;

    public override void Play(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        Plays++;
        _playing = true;
    }

    public override void Stop() => _playing = false;

    public override void Dispose()
    {
        Disposed = true;
        base.Dispose();
    }
}
