/*
 * Covers MotionMath.Damp, which moves a number or a Float2 towards a target by an exponential
 * share of the remaining distance, and the arithmetic, equality and text form of Float2.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Drag;

public sealed class MotionTests
{
    [Theory]
    [InlineData(0f, 10f, 35f, 0f, 0f, "no time passed")]
    [InlineData(0f, 10f, 35f, -1f, 0f, "a negative frame time does not move backwards")]
    [InlineData(0f, 10f, 0f, 1f, 0f, "zero sharpness never moves")]
    [InlineData(0f, 10f, 35f, 1f / 60f, 4.42f, "one frame at 60 Hz covers 1 − e^(−35/60) of the way")]
    [InlineData(10f, 0f, 35f, 100f, 0f, "a long frame lands on the target")]
    public void Damp_approaches_the_target_exponentially(float current, float target, float sharpness, float dt, float expected, string reason)
    {
        // For the 60 Hz case, e^(−35/60) ≈ 0.558, so 10 × (1 − 0.558) ≈ 4.42.
        Assert.True(Math.Abs(expected - MotionMath.Damp(current, target, sharpness, dt)) < 0.01f, reason);
    }

    [Fact]
    public void Damp_does_not_depend_on_the_frame_rate()
    {
        var at60 = 0f;
        for (var i = 0; i < 60; i++)
        {
            at60 = MotionMath.Damp(at60, 10f, 5f, 1f / 60f);
        }

        var at30 = 0f;
        for (var i = 0; i < 30; i++)
        {
            at30 = MotionMath.Damp(at30, 10f, 5f, 1f / 30f);
        }

        // Both loops cover one second, so the exponents add up to 5 whatever the step, and both
        // end near 10 × (1 − e^(−5)) ≈ 9.93.
        Assert.Equal(at60, at30, 0.001f);
        // One step of a full second must match the sixty small ones. y runs from 10 down to 0, so
        // it mirrors x.
        Assert.Equal(new Float2(at60, 10f - at60), MotionMath.Damp(new Float2(0f, 10f), new Float2(10f, 0f), 5f, 1f), new Float2Comparer());
    }

    [Fact]
    public void Damp_refuses_a_negative_sharpness()
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => MotionMath.Damp(0f, 1f, -1f, 0.1f));

        Assert.Equal("sharpness", ex.ParamName);
        Assert.StartsWith("Negatif olamaz.", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Float2_compares_hashes_and_prints_in_the_invariant_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Turkish writes decimals with a comma, so text that followed the current culture
            // would fail here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("(1.5, -0.333)", new Float2(1.5f, -1f / 3f).ToString());
            Assert.Equal("(0, 2)", new Float2(0f, 2f).ToString());
        }
        finally
        {
            // Restored even when an assertion throws, so later tests on this thread keep their
            // culture.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        // (4, 3) doubled is (8, 6), less (4, 5) leaves (4, 1).
        Assert.Equal(new Float2(4f, 1f), (new Float2(1f, 2f) + new Float2(3f, 1f)) * 2f - new Float2(4f, 5f));
        Assert.Equal(25f, new Float2(3f, 4f).SqrMagnitude);
        Assert.Equal(new Float2(1f, 2f).GetHashCode(), new Float2(1f, 2f).GetHashCode());
        Assert.NotEqual(new Float2(1f, 2f), new Float2(2f, 1f));
    }

    private sealed class Float2Comparer : IEqualityComparer<Float2>
    {
        public bool Equals(Float2 a, Float2 b) => Math.Abs(a.X - b.X) < 0.001f && Math.Abs(a.Y - b.Y) < 0.001f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Float2 value) => 0;
    }
}
