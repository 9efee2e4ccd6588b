namespace BlockQuorvel.Engine;

/// <summary>
/// A sound as mono float samples in −1..1 at a sample rate (44,100 Hz for synthesised sounds). A plain object:
/// it can be made without an audio device; a backend uploads it on first play.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Creates a clip (the samples are copied).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not between 8,000 and 192,000.</exception>
    /// <exception cref="ArgumentException">There are no samples.</exception>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < 8000 || sampleRate > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Örnekleme hızı 8000 ile 192000 arasında olmalıdır.");
        }

        if (samples.Length == 0)
        {
            throw new ArgumentException("Ses klibinde en az bir örnek olmalıdır.", nameof(samples));
        }

        Name = name;
        SampleRate = sampleRate;
        _samples = samples.ToArray();
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The mono samples.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The number of samples.</summary>
    public int SampleCount => _samples.Length;

    /// <summary>The length in seconds.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    internal object? BackendState { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"AudioClip {Name} {Length:0.###}s";
}
