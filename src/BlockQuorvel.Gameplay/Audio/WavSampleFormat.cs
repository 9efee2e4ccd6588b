namespace BlockQuorvel.Gameplay;

/// <summary>How <see cref="WavWriter"/> stores each sample.</summary>
public enum WavSampleFormat
{
    /// <summary>16-bit signed integers, the format every player understands.</summary>
    Pcm16 = 0,

    /// <summary>32-bit IEEE floats, the synthesiser's samples unchanged.</summary>
    Float32 = 1,
}
