/*
 * Stands in for an audio output in memory, so that a test can check what was asked of it. The With
 * methods must register a path before it is loaded; a path that was not registered loads as null.
 * Clips that are loaded or created are kept in Clips and voices in Voices, in the order they were
 * made, and each holds its own state for the test to read.
 */
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Audio;

/// <summary>Audio that remembers what was loaded, created and played, with optional recorded clips.</summary>
internal sealed class FakePlayback : IPlaybackOutput
{
    private readonly Dictionary<string, Func<IPlaybackClip>> _recorded = [];

    public List<string> LoadedPaths { get; } = [];

    public List<FakeClip> Clips { get; } = [];

    public List<FakeVoice> Voices { get; } = [];

    public FakePlayback WithRecording(string path)
    {
        // The factory runs at each load, so loading one path twice gives two separate clips, each
        // reporting 0 samples.
        _recorded[path] = () => Track(new FakeClip("recorded " + path, 0));
        return this;
    }

    public FakePlayback WithUnreadableRecording(string path)
    {
        _recorded[path] = () => throw new InvalidDataException("not a sound file");
        return this;
    }

    public IPlaybackClip? LoadClip(string path)
    {
        // Noted before the lookup, so paths that are missing or throw are listed too.
        LoadedPaths.Add(path);
        return _recorded.TryGetValue(path, out var load) ? load() : null;
    }

    public IPlaybackClip CreateClip(string name, float[] samples) => Track(new FakeClip(name, samples.Length));

    public IPlaybackVoice CreateVoice()
    {
        var voice = new FakeVoice(Voices.Count);
        Voices.Add(voice);
        return voice;
    }

    private FakeClip Track(FakeClip clip)
    {
        Clips.Add(clip);
        return clip;
    }
}

internal sealed class FakeClip(string name, int samples) : IPlaybackClip
{
    public string Name => name;

    public int Samples => samples;

    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;
}

internal sealed class FakeVoice(int index) : IPlaybackVoice
{
    private IPlaybackClip? _clip;

    public int Index => index;

    public int Plays { get; private set; }

    public bool Disposed { get; private set; }

    public IPlaybackClip? Clip
    {
        get => _clip;
        set
        {
            // An assignment stops playback, even of the same clip, while Plays keeps its count;
            // Play must be called again afterwards.
            _clip = value;
            IsPlaying = false;
        }
    }

    public float Pitch { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        Plays++;
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Dispose() => Disposed = true;
}
