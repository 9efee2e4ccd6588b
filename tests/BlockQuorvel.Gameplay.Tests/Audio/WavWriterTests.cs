/*
 * Checks the bytes WavWriter produces for mono audio: a 44-byte header followed by the samples, as
 * 16-bit integers or 32-bit floats. The tests read fields back at fixed little-endian offsets, so
 * they fail if a header field moves or a chunk is added before the data.
 */
using System.Buffers.Binary;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Audio;

public sealed class WavWriterTests
{
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1, 2)]
    [InlineData(WavSampleFormat.Float32, 3, 4)]
    public void The_header_describes_mono_samples_at_the_given_rate(WavSampleFormat format, short formatTag, int bytesPerSample)
    {
        var bytes = WavWriter.ToBytes(new float[10], 44100, format);
        var span = bytes.AsSpan();

        Assert.Equal("RIFF"u8.ToArray(), span[..4].ToArray());
        // The RIFF size leaves out the tag and the size field itself. Ten 16-bit samples make 64
        // bytes in total, so the field holds 56.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), span[8..16].ToArray());
        Assert.Equal(formatTag, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        // Bytes per second: 88200 for 16-bit and 176400 for float samples.
        Assert.Equal(44100 * bytesPerSample, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(8 * bytesPerSample, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data"u8.ToArray(), span[36..40].ToArray());
        // The data size counts bytes, not samples: 20 or 40 for the ten samples.
        Assert.Equal(10 * bytesPerSample, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
        Assert.Equal(44 + (10 * bytesPerSample), bytes.Length);
    }

    [Theory]
    [InlineData(0f, (short)0, "silence")]
    [InlineData(1f, (short)32767, "full scale")]
    [InlineData(-1f, (short)-32767, "negative full scale")]
    [InlineData(0.5f, (short)16384, "half scale rounds to nearest")]
    [InlineData(3f, (short)32767, "overdriven samples are clipped, not wrapped")]
    [InlineData(-3f, (short)-32767, "overdriven negative samples are clipped")]
    [InlineData(float.NaN, (short)0, "a broken sample becomes silence")]
    public void Sixteen_bit_samples_are_scaled_and_clipped(float sample, short expected, string reason)
    {
        // No format is passed, so this also pins 16-bit as the default.
        var bytes = WavWriter.ToBytes([sample], 8000);

        // The scale is 32767 on both sides, so −1 gives −32767 and −32768 is not reached. 0.5
        // gives 16383.5, which rounds to 16384.
        Assert.True(expected == BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)), reason);
    }

    [Fact]
    public void Float_samples_are_stored_unchanged()
    {
        var bytes = WavWriter.ToBytes([0.25f, -0.75f], 44100, WavSampleFormat.Float32);

        // Exact comparison is right here, since no scaling or rounding may happen. Each float
        // takes 4 bytes, so the second starts at 48.
        Assert.Equal(0.25f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(44)));
        Assert.Equal(-0.75f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(48)));
    }

    [Fact]
    public void A_rate_that_is_not_positive_is_refused()
    {
        // Zero is the boundary case; the sample array is valid, so just the rate can be the cause.
        Assert.Equal("sampleRate", Assert.Throws<ArgumentOutOfRangeException>(() => WavWriter.ToBytes([0f], 0)).ParamName);
    }
}
