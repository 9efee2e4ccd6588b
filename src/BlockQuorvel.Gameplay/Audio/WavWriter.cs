/*
 * Builds a whole WAVE file in memory: a fixed 44-byte header followed by one channel of
 * little-endian samples. ToBytes checks its arguments first, because the sample width chosen from
 * the format sets the array size and several header fields. It then fills the header by fixed
 * offsets and writes the samples behind it in order.
 */
using System.Buffers.Binary;

namespace BlockQuorvel.Gameplay;

/// <summary>Writes mono float samples as a RIFF/WAVE file.</summary>
public static class WavWriter
{
    private const int HeaderSize = 44;
    private const short FormatPcm = 1;
    private const short FormatIeeeFloat = 3;

    /// <summary>The complete file: header and samples (16-bit samples are clamped to −1..1 and rounded).</summary>
    public static byte[] ToBytes(ReadOnlySpan<float> samples, int sampleRate, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Pozitif olmalı.");
        }

        var bytesPerSample = format switch
        {
            WavSampleFormat.Pcm16 => 2,
            WavSampleFormat.Float32 => 4,
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Geçersiz biçim."),
        };
        // Multiplying as long keeps the product from wrapping before the check, which ensures that
        // both size fields fit a signed 32-bit integer.
        var dataSize = (long)samples.Length * bytesPerSample;
        if (dataSize > int.MaxValue - HeaderSize)
        {
            throw new ArgumentException("Ses verisi bir WAV dosyası için çok uzun.", nameof(samples));
        }

        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 100 samples of 16 bits give 36 + 200 =
        // 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], (int)(HeaderSize - 8 + dataSize));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], format == WavSampleFormat.Pcm16 ? FormatPcm : FormatIeeeFloat);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], (short)(8 * bytesPerSample));
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], (int)dataSize);

        var data = span[HeaderSize..];
        for (var i = 0; i < samples.Length; i++)
        {
            if (format == WavSampleFormat.Pcm16)
            {
                // Clamp passes NaN through, so NaN is turned into silence before the cast to
                // short.
                var value = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
                // Scaling by 32767 maps -1 to -32767, so -32768 is never written; 0.5 gives
                // 16383.5, which rounds to 16384.
                BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], (short)MathF.Round(value * short.MaxValue));
            }
            else
            {
                // Floats are not clamped here, so values beyond ±1 and NaN reach the file.
                BinaryPrimitives.WriteSingleLittleEndian(data[(4 * i)..], samples[i]);
            }
        }

        return bytes;
    }
}
