namespace BlockQuorvel.Gameplay;

/// <summary>
/// Synthesises every sound cue and the background music from sine and square tones, so the game
/// needs no recorded audio. Buffers are mono float samples in −1..1 at <see cref="SampleRate"/>;
/// a duration becomes a sample count by multiplying its seconds (single precision) by the sample
/// rate and truncating toward zero. Every generator returns a new array.
/// </summary>
public static class ToneSynth
{
    /// <summary>Samples per second of every buffer.</summary>
    public const int SampleRate = 44100;

    /// <summary>The common gain applied to every cue.</summary>
    public const float Peak = 0.6f;

    /// <summary>The attack of every cue and the release of a sweep.</summary>
    public const float FadeSeconds = 0.004f;

    private const float ChordReleaseSeconds = 0.016f;
    private const float SquareLevel = 0.6f;
    private const float ArpeggioOverlapGain = 1.6f;
    private const int ArpeggioRingSteps = 3;
    private const int ArpeggioTailSteps = 2;
    private const double DetuneRatio = 1.003;
    private const float DetuneGain = 0.5f;
    private const float MusicVolume = 0.35f;
    private const float MusicFadeShare = 0.25f;

    private static readonly float[] CMajor = [523.25f, 659.25f, 783.99f];
    private static readonly float[] ComboNotes = [523.25f, 659.25f, 783.99f, 1046.5f];
    private static readonly float[] CollectNotes = [1046.5f, 1318.5f];
    private static readonly float[] GameOverNotes = [392f, 329.63f, 261.63f];
    private static readonly float[] NewBestNotes = [523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f];

    // C major, A minor, F major, G major: three notes each.
    private static readonly float[][] MusicChords =
    [
        [261.63f, 329.63f, 392f],
        [220f, 261.63f, 329.63f],
        [174.61f, 220f, 261.63f],
        [196f, 246.94f, 293.66f],
    ];

    /// <summary>The synthesised clip of <paramref name="cue"/>; a value outside the enumeration gives the button tone.</summary>
    public static float[] Generate(SoundCue cue) => cue switch
    {
        SoundCue.Pick => Sweep(660f, 880f, 0.06f, 0.35f),
        SoundCue.Place => Sweep(220f, 140f, 0.09f, 0.6f),
        SoundCue.Reject => Sweep(200f, 150f, 0.14f, 0.4f, square: true),
        SoundCue.LineClear => Chord(CMajor, 0.28f, 0.55f),
        SoundCue.Combo => Arpeggio(ComboNotes, 0.055f, 0.5f),
        SoundCue.Collect => Arpeggio(CollectNotes, 0.07f, 0.45f),
        SoundCue.GameOver => Arpeggio(GameOverNotes, 0.16f, 0.5f),
        SoundCue.NewBest => Arpeggio(NewBestNotes, 0.09f, 0.55f),
        SoundCue.Hammer => Sweep(260f, 90f, 0.12f, 0.7f, square: true),
        SoundCue.Bomb => Sweep(150f, 40f, 0.42f, 0.8f, square: true),
        SoundCue.Shuffle => Sweep(420f, 1180f, 0.16f, 0.4f),
        _ => Sweep(900f, 900f, 0.035f, 0.3f),
    };

    /// <summary>How long each chord of the game's synthesised music lasts.</summary>
    public const float MusicSecondsPerChord = 2.4f;

    /// <summary>
    /// The background loop: C major, A minor, F major and G major, each chord
    /// <paramref name="secondsPerChord"/> long and fading in and out over a quarter of its length.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="secondsPerChord"/> is not positive, or too long.</exception>
    public static float[] GenerateMusicLoop(float secondsPerChord)
    {
        var buffer = new float[MusicLoopSampleCount(secondsPerChord)];
        WriteMusicLoop(secondsPerChord, buffer);
        return buffer;
    }

    /// <summary>The number of samples of <see cref="GenerateMusicLoop"/> for <paramref name="secondsPerChord"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="secondsPerChord"/> is not positive, or too long.</exception>
    public static int MusicLoopSampleCount(float secondsPerChord)
    {
        if (!(secondsPerChord > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(secondsPerChord), secondsPerChord, "Pozitif olmalı.");
        }

        var n = ToSamples(secondsPerChord, nameof(secondsPerChord));
        if ((long)n * MusicChords.Length > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(secondsPerChord), secondsPerChord, "Çok uzun.");
        }

        return n * MusicChords.Length;
    }

    /// <summary>
    /// Writes the loop of <see cref="GenerateMusicLoop"/> into <paramref name="into"/>, which holds exactly
    /// <see cref="MusicLoopSampleCount"/> samples (a buffer that need not be managed, so the loop's megabytes
    /// can stay outside the collected heap).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="secondsPerChord"/> is not positive, or too long.</exception>
    /// <exception cref="ArgumentException"><paramref name="into"/> is not the loop's length.</exception>
    public static void WriteMusicLoop(float secondsPerChord, Span<float> into)
    {
        int total = MusicLoopSampleCount(secondsPerChord);
        if (into.Length != total)
        {
            throw new ArgumentException("Müzik döngüsü " + total.ToString(System.Globalization.CultureInfo.InvariantCulture) + " örnek tutar.", nameof(into));
        }

        var n = total / MusicChords.Length;
        var fade = secondsPerChord * MusicFadeShare;
        for (var c = 0; c < MusicChords.Length; c++)
        {
            var notes = MusicChords[c];
            var offset = c * n;
            for (var i = 0; i < n; i++)
            {
                var t = (double)i / SampleRate;
                var sum = 0.0;
                foreach (var f in notes)
                {
                    sum += Math.Sin(2.0 * Math.PI * f * t) + (DetuneGain * Math.Sin(2.0 * Math.PI * DetuneRatio * f * t));
                }

                into[offset + i] = (float)(sum / (1.5 * notes.Length)) * MusicVolume * Envelope(i, n, fade, fade);
            }
        }
    }

    /// <summary>
    /// A tone gliding linearly from <paramref name="fromHz"/> to <paramref name="toHz"/>, decaying as e^(−4t),
    /// as a sine or (with <paramref name="square"/>) a square wave of level 0.6.
    /// </summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, float volume, bool square = false)
    {
        var n = ToSamples(seconds, nameof(seconds));
        var buffer = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var frequency = fromHz + ((toHz - fromHz) * t);
            phase += frequency * 2.0 * Math.PI / SampleRate;
            var s = (float)Math.Sin(phase);
            if (square)
            {
                s = s >= 0f ? SquareLevel : -SquareLevel;
            }

            buffer[i] = s * volume * Peak * MathF.Exp(-4f * t) * Envelope(i, n, FadeSeconds, FadeSeconds);
        }

        return buffer;
    }

    /// <summary>The notes of <paramref name="frequencies"/> sounded together from phase 0, decaying as e^(−5t).</summary>
    public static float[] Chord(ReadOnlySpan<float> frequencies, float seconds, float volume)
    {
        if (frequencies.IsEmpty)
        {
            throw new ArgumentException("En az bir frekans gerekli.", nameof(frequencies));
        }

        var n = ToSamples(seconds, nameof(seconds));
        var buffer = new float[n];
        for (var i = 0; i < n; i++)
        {
            var sum = 0.0;
            foreach (var f in frequencies)
            {
                sum += Math.Sin(2.0 * Math.PI * f * i / SampleRate);
            }

            var mean = (float)(sum / frequencies.Length);
            buffer[i] = Envelope(i, n, FadeSeconds, ChordReleaseSeconds) * mean * volume * Peak * MathF.Exp(-5f * i / n);
        }

        return buffer;
    }

    /// <summary>
    /// The notes one after another, <paramref name="noteSeconds"/> apart, each ringing for three steps so
    /// that neighbours overlap; the buffer is two steps longer than the notes so the last one rings out.
    /// </summary>
    public static float[] Arpeggio(ReadOnlySpan<float> notes, float noteSeconds, float volume)
    {
        var step = ToSamples(noteSeconds, nameof(noteSeconds));
        var total = (long)step * (notes.Length + ArpeggioTailSteps);
        if (total > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(noteSeconds), noteSeconds, "Çok uzun.");
        }

        var buffer = new float[total];
        var ring = ArpeggioRingSteps * step;
        var gain = volume * Peak / ArpeggioOverlapGain;
        for (var j = 0; j < notes.Length; j++)
        {
            var f = notes[j];
            var start = j * step;
            var length = Math.Min(ring, buffer.Length - start);
            for (var m = 0; m < length; m++)
            {
                var tone = (float)Math.Sin(2.0 * Math.PI * f * m / SampleRate);
                buffer[start + m] += Envelope(m, ring, FadeSeconds, ChordReleaseSeconds) * MathF.Exp(-6f * m / ring) * tone * gain;
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        }

        return buffer;
    }

    /// <summary>
    /// The gain (0..1) of sample <paramref name="index"/> of a sound of <paramref name="count"/> samples: a linear
    /// rise over the attack and a linear fall over the release, so the first and last samples are silent.
    /// </summary>
    public static float Envelope(int index, int count, float attackSeconds, float releaseSeconds)
    {
        var attack = Math.Max(1, (int)(attackSeconds * SampleRate));
        var release = Math.Max(1, (int)(releaseSeconds * SampleRate));
        var rest = count - 1 - index;
        var rise = index < attack ? (float)index / attack : 1f;
        var fall = rest < release ? (float)rest / release : 1f;
        return Math.Clamp(Math.Min(rise, fall), 0f, 1f);
    }

    /// <summary>The sample count of a duration: seconds × rate in single precision, truncated toward zero.</summary>
    public static int ToSamples(float seconds) => ToSamples(seconds, nameof(seconds));

    private static int ToSamples(float seconds, string paramName)
    {
        if (!(seconds >= 0f))
        {
            throw new ArgumentOutOfRangeException(paramName, seconds, "Negatif olmayan ve sonlu olmalı.");
        }

        var product = seconds * SampleRate;
        if (!(product <= Array.MaxLength))
        {
            throw new ArgumentOutOfRangeException(paramName, seconds, "Çok uzun.");
        }

        return (int)product;
    }
}
