using System.Runtime.InteropServices;

namespace BlockQuorvel.Engine;

/// <summary>
/// A sound as mono float samples in −1..1 at a sample rate (44,100 Hz for synthesised sounds). A plain object:
/// it can be made without an audio device; a backend uploads it on first play. The samples live in native
/// memory, freed when the clip is collected, so that a music loop of megabytes never counts towards a garbage
/// collection; a span of <see cref="Samples"/> is valid while the clip is reachable.
/// </summary>
public sealed unsafe class AudioClip
{
    private readonly float* _samples;
    private readonly int _count;

    /// <summary>Creates a clip (the samples are copied).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not between 8,000 and 192,000.</exception>
    /// <exception cref="ArgumentException">There are no samples.</exception>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        Check(name, samples.Length, sampleRate, nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        _count = samples.Length;
        _samples = (float*)NativeMemory.Alloc((nuint)_count, sizeof(float));
        samples.CopyTo(new Span<float>(_samples, _count));
    }

    /// <summary>
    /// Creates a clip of <paramref name="sampleCount"/> samples that <paramref name="write"/> fills in place (they
    /// start as silence), so that a long sound needs no managed copy at all.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> or <paramref name="write"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not between 8,000 and 192,000.</exception>
    /// <exception cref="ArgumentException"><paramref name="sampleCount"/> is below 1.</exception>
    public AudioClip(string name, int sampleCount, int sampleRate, Action<Span<float>> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Check(name, sampleCount, sampleRate, nameof(sampleCount));
        Name = name;
        SampleRate = sampleRate;
        _count = sampleCount;
        _samples = (float*)NativeMemory.AllocZeroed((nuint)_count, sizeof(float));
        write(new Span<float>(_samples, _count));
    }

    /// <summary>Frees the samples.</summary>
    ~AudioClip()
    {
        if (_samples is not null)
        {
            NativeMemory.Free(_samples);
        }
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The mono samples; valid while the clip is reachable.</summary>
    public ReadOnlySpan<float> Samples => new(_samples, _count);

    /// <summary>The number of samples.</summary>
    public int SampleCount => _count;

    /// <summary>The length in seconds.</summary>
    public float Length => (float)_count / SampleRate;

    internal object? BackendState { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"AudioClip {Name} {Length:0.###}s";

    private static void Check(string name, int count, int sampleRate, string countName)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < 8000 || sampleRate > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Örnekleme hızı 8000 ile 192000 arasında olmalıdır.");
        }

        if (count <= 0)
        {
            throw new ArgumentException("Ses klibinde en az bir örnek olmalıdır.", countName);
        }
    }
}
