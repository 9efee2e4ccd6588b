using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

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

/// <summary>A resources folder of its own, with recorded clips written as WAV files.</summary>
internal sealed class TempResources : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qv-res-" + Guid.NewGuid().ToString("N"));

    public TempResources() => Store = new ResourceStore(_root);

    public ResourceStore Store { get; }

    public TempResources WithClip(string name, int samples = 441)
    {
        var tone = ToneSynth.Sweep(440f, 440f, samples / 44100f, 1f);
        Write(name + ".wav", WavWriter.ToBytes(tone, 44100));
        return this;
    }

    public TempResources WithFile(string name, byte[] bytes)
    {
        Write(name, bytes);
        return this;
    }

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private void Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
