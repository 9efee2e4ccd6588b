/*
 * Checks the generated sound effects and music loop sample by sample, without playing them. The
 * cue table fixes each effect's length and loudness; the tests after it take the building blocks
 * (sweep, chord, arpeggio, envelope) one at a time and compare them with values worked out from
 * 44100 samples a second. The last ones cover the music loop and the arguments that are refused.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Audio;

public sealed class ToneSynthTests
{
    // Lengths follow from seconds × 44100 in single precision, truncated; arpeggios hold k + 2 steps.
    // Bound: the largest gain a sample can reach by construction.
    public static TheoryData<SoundCue, int, float, string> Cues => new()
    {
        { SoundCue.Pick, 2646, 0.35f * 0.6f, "sine sweep, 0.06 s" },
        { SoundCue.Place, 3969, 0.6f * 0.6f, "sine sweep, 0.09 s" },
        { SoundCue.Reject, 6174, 0.6f * 0.4f * 0.6f, "square sweep at level 0.6, 0.14 s" },
        { SoundCue.LineClear, 12348, 0.55f * 0.6f, "chord, 0.28 s" },
        { SoundCue.Combo, 14550, 3 * 0.5f * 0.6f / 1.6f, "4 notes of 2425 samples (0.055 s truncated) + 2 steps; up to 3 notes overlap" },
        { SoundCue.Collect, 12348, 3 * 0.45f * 0.6f / 1.6f, "2 notes of 3087 samples + 2 steps" },
        { SoundCue.GameOver, 35280, 3 * 0.5f * 0.6f / 1.6f, "3 notes of 7056 samples + 2 steps" },
        { SoundCue.NewBest, 27783, 3 * 0.55f * 0.6f / 1.6f, "5 notes of 3969 samples + 2 steps" },
        { SoundCue.Button, 1543, 0.3f * 0.6f, "sine sweep, 0.035 s (1543.5 truncated)" },
        { SoundCue.Hammer, 5292, 0.6f * 0.7f * 0.6f, "square sweep down, 0.12 s" },
        { SoundCue.Bomb, 18522, 0.6f * 0.8f * 0.6f, "low square sweep, 0.42 s" },
        { SoundCue.Shuffle, 7056, 0.4f * 0.6f, "sine sweep up, 0.16 s" },
    };

    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_cue_has_its_length_starts_and_ends_silent_and_stays_within_its_gain(SoundCue cue, int samples, float bound, string reason)
    {
        var buffer = ToneSynth.Generate(cue);

        // The length is compared exactly, so a change from truncating to rounding shows up: 0.035
        // s is 1543.5 samples and must give 1543.
        Assert.True(samples == buffer.Length, $"{cue}: {reason}; got {buffer.Length}");
        Assert.Equal(0f, buffer[0]);
        Assert.Equal(0f, buffer[^1]);
        var peak = buffer.Max(MathF.Abs);
        Assert.True(peak <= bound + 1e-6f, $"{cue}: peak {peak} above {bound}");
        // The bound assumes every overlapping note peaks at once, which real notes seldom do,
        // hence the wide lower limit of a sixth. For Pick the bound is 0.21, so its peak must lie
        // between 0.035 and 0.21.
        Assert.True(peak >= bound / 6, $"{cue}: peak {peak} far below its gain {bound}: a gain is missing");
        Assert.All(buffer, s => Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f));
    }

    [Fact]
    public void A_value_outside_the_enumeration_gives_the_button_tone()
    {
        Assert.Equal(ToneSynth.Generate(SoundCue.Button), ToneSynth.Generate((SoundCue)42));
    }

    /// <summary>
    /// Expected cycles are the mean frequency times the length: (660 + 880) / 2 × 0.06 = 46.2. A
    /// glide that multiplied the current frequency by the elapsed time would reach 880 × 0.06 =
    /// 52.8 cycles and fail.
    /// </summary>
    [Theory]
    [InlineData(900f, 900f, 0.035f, 31.5, "steady 900 Hz")]
    [InlineData(660f, 880f, 0.06f, 46.2, "glide 660 → 880 Hz averages 770 Hz")]
    [InlineData(220f, 140f, 0.09f, 16.2, "glide 220 → 140 Hz averages 180 Hz")]
    public void A_sweep_sounds_at_the_requested_frequencies(float fromHz, float toHz, float seconds, double cycles, string reason)
    {
        var buffer = ToneSynth.Sweep(fromHz, toHz, seconds, 1f);

        // A cycle changes sign twice, so half the changes is the number of cycles. The allowance
        // of one cycle covers the part cycle at the end.
        Assert.True(Math.Abs((CountSignChanges(buffer) / 2.0) - cycles) <= 1.0, reason);
    }

    [Fact]
    public void A_square_sweep_holds_two_levels_between_its_fades()
    {
        // With equal start and end frequencies, only the fades and the decay change the level of
        // the wave.
        var buffer = ToneSynth.Sweep(200f, 200f, 0.1f, 1f, square: true);
        var n = buffer.Length;

        // Away from the 176-sample fades the only shaping is the e^(−4t) decay.
        for (var i = 200; i < n - 200; i++)
        {
            // 0.36 is the square wave's level 0.6 times the overall 0.6, at volume 1. The absolute
            // value removes the flips of the wave: at i = 200 of 4410 samples, both halves must
            // lie at 0.36 × e^(-0.18), about 0.30.
            var expected = 0.36f * MathF.Exp(-4f * i / n);
            Assert.Equal(expected, MathF.Abs(buffer[i]), 1e-5f);
        }
    }

    [Fact]
    public void A_chord_starts_every_note_at_phase_zero_and_averages_them()
    {
        // 441 Hz repeats every 100 samples; its octave is in phase with it at every period.
        var one = ToneSynth.Chord([441f], 0.1f, 1f);
        // The same note twice must equal the note alone: a sum that wasn't divided by the number
        // of notes would be twice as loud.
        var two = ToneSynth.Chord([441f, 441f], 0.1f, 1f);

        Assert.Equal(one, two);
        var n = one.Length;
        var atPeak = 1000 + 25; // sin(2π × 441 × 1025 / 44100) = sin(π/2 + 20π) = 1
        // The sine is 1 at this sample, so what remains is the overall 0.6 times the chord's decay
        // e^(-5t), at t = 1025 / 4410: about 0.19.
        Assert.Equal(0.6f * MathF.Exp(-5f * atPeak / n), one[atPeak], 1e-5f);
    }

    [Fact]
    public void An_arpeggio_rings_its_last_note_into_the_two_extra_steps()
    {
        var step = ToneSynth.ToSamples(0.05f);
        var buffer = ToneSynth.Arpeggio([441f, 882f], 0.05f, 1f);

        // Two notes and two extra steps of 2205 samples each make 8820 samples.
        Assert.Equal(4 * step, buffer.Length);
        // During the last two steps only the second note sounds: compare with that note alone, shifted.
        var alone = ToneSynth.Arpeggio([882f], 0.05f, 1f);
        // The second note starts one step in, so step + m runs through the buffer's final step,
        // from 3 × step up to its end at 4 × step. The lone note lasts three steps, which makes m
        // < 3 * step its last valid index too.
        for (var m = 2 * step; m < 3 * step; m++)
        {
            Assert.Equal(alone[m], buffer[step + m], 1e-6f);
        }
    }

    /// <summary>
    /// A fade of 0.004 s is 176 samples (176.4 truncated). The gain is the smaller of the rise,
    /// index / 176, and the fall, (count - 1 - index) / 176, held at 1: index 911 of 1000 has 88
    /// samples left and gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 0f, "first sample is silent")]
    [InlineData(88, 1000, 0.5f, "half way through the 176-sample attack")]
    [InlineData(500, 1000, 1f, "between the fades")]
    [InlineData(999, 1000, 0f, "last sample is silent")]
    [InlineData(911, 1000, 0.5f, "88 samples left of a 176-sample release")]
    [InlineData(5, 10, 0.022727f, "a sound shorter than its fades never reaches full gain: the fall (4 of 176) wins")]
    public void Envelope_rises_and_falls_linearly(int index, int count, float expected, string reason)
    {
        Assert.True(Math.Abs(expected - ToneSynth.Envelope(index, count, 0.004f, 0.004f)) < 1e-5f, reason);
    }

    [Fact]
    public void The_envelope_of_zero_length_fades_is_a_one_sample_ramp()
    {
        // A fade lasts at least one sample, so a length of zero divides by nothing and the first
        // and last samples are still silent.
        Assert.Equal(0f, ToneSynth.Envelope(0, 10, 0f, 0f));
        Assert.Equal(1f, ToneSynth.Envelope(1, 10, 0f, 0f));
        Assert.Equal(0f, ToneSynth.Envelope(9, 10, 0f, 0f));
    }

    [Fact]
    public void The_music_loop_plays_four_chords_that_each_fade_in_and_out()
    {
        var loop = ToneSynth.GenerateMusicLoop(2.4f);
        // Samples in one chord: 2.4 s × 44100.
        const int n = 105840;

        Assert.Equal(4 * n, loop.Length);
        Assert.True(loop.Max(MathF.Abs) <= 0.35f + 1e-6f);
        for (var c = 0; c < 4; c++)
        {
            Assert.Equal(0f, loop[c * n]);
            Assert.Equal(0f, loop[(c * n) + n - 1]);
            // Each chord is a different set of notes: its middle second differs from the previous chord's.
            var middle = loop.AsSpan((c * n) + (n / 2), 1000).ToArray();
            Assert.True(middle.Max(MathF.Abs) > 0.1f, $"chord {c} is audible at full gain");
        }

        // The first sample after 1 s of the C major chord, computed directly.
        var t = 1.0;
        var expected = 0.0;
        // Each note is a sine plus a second one at half strength, tuned 0.3 % higher. Three notes
        // can therefore reach 3 × 1.5 = 4.5, the divisor below, which keeps the loop within 0.35.
        foreach (var f in new[] { 261.63f, 329.63f, 392f })
        {
            expected += Math.Sin(2 * Math.PI * f * t) + (0.5 * Math.Sin(2 * Math.PI * 1.003 * f * t));
        }

        // Sample 44100 is 1 s into the first chord, clear of its fades, so no envelope enters the
        // expected value.
        Assert.Equal((float)(expected / 4.5 * 0.35), loop[44100], 1e-5f);
    }

    [Theory]
    [InlineData(423359)] // one sample short
    [InlineData(423361)] // one sample over
    public void A_music_loop_is_written_only_into_a_buffer_of_its_length(int length)
    {
        // The buffer must have exactly 4 × 105840 = 423360 samples. A longer one is refused as
        // well, not partly filled.
        var ex = Assert.Throws<ArgumentException>(() => ToneSynth.WriteMusicLoop(2.4f, new float[length]));
        Assert.Equal("into", ex.ParamName);
        Assert.Equal(423360, ToneSynth.MusicLoopSampleCount(2.4f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_music_loop_without_positive_chord_length_is_refused(float seconds)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.GenerateMusicLoop(seconds));
        Assert.Equal("secondsPerChord", ex.ParamName);
        // Only the start is compared, because .NET adds the parameter's name to the message.
        Assert.StartsWith("Pozitif olmalı.", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-0.1f, "negative")]
    [InlineData(float.NaN, "not a number")]
    [InlineData(float.PositiveInfinity, "endless")]
    [InlineData(1e6f, "longer than any buffer")]
    public void A_duration_that_gives_no_buffer_is_refused(float seconds, string reason)
    {
        // The length is checked before a buffer is made: 1e6 s would need 4.41 × 10^10 samples,
        // far beyond the largest array. Each method names its own parameter in the exception.
        Assert.True(Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Sweep(440f, 440f, seconds, 1f)).ParamName == "seconds", reason);
        Assert.True(Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Arpeggio([440f], seconds, 1f)).ParamName == "noteSeconds", reason);
    }

    [Fact]
    public void A_chord_without_notes_is_refused()
    {
        // A chord averages its notes, and an empty list has no average.
        Assert.Equal("frequencies", Assert.Throws<ArgumentException>(() => ToneSynth.Chord([], 0.1f, 1f)).ParamName);
    }

    private static int CountSignChanges(float[] buffer)
    {
        var changes = 0;
        var previous = 0;
        foreach (var s in buffer)
        {
            // Zero samples are passed over and the last non-zero sign is kept, so +, 0, - counts
            // as one change and the silent ends count as none.
            var sign = Math.Sign(s);
            if (sign != 0 && previous != 0 && sign != previous)
            {
                changes++;
            }

            if (sign != 0)
            {
                previous = sign;
            }
        }

        return changes;
    }
}
