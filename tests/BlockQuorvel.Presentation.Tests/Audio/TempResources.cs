/*
 * Gives audio tests a ResourceFiles store over a folder of their own in the system's temp
 * directory, filled through chainable With methods and deleted on Dispose.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Audio;

/// <summary>A resources folder of its own, with recorded clips written as WAV files.</summary>
internal sealed class TempResources : IDisposable
{
    /// <summary>
    /// The random name keeps instances apart. The folder itself only appears with the first write.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qv-res-" + Guid.NewGuid().ToString("N"));

    public TempResources() => Store = new ResourceFiles(_root);

    public ResourceFiles Store { get; }

    /// <summary>
    /// The default of 441 samples is a hundredth of a second at 44100 Hz.
    /// </summary>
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
        // A test that wrote nothing has no folder, and deleting a missing one throws.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private void Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_root, name);
        // Names may hold folders: "Audio/music_game.wav" needs Audio to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
