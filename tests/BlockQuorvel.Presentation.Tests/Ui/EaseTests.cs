/*
 * Checks the animation curves: where they start and end, how they treat arguments outside 0 to 1,
 * and how far OutBack overshoots. The table names each curve as text, and Evaluate turns the name
 * into a call.
 */
namespace BlockQuorvel.Presentation.Tests.Ui;

public sealed class EaseTests
{
    /// <summary>
    /// The last rows leave the range: -2 acts as 0, 5 acts as 1, and NaN gives 0 instead of
    /// spreading.
    /// </summary>
    public static TheoryData<string, float, float> Endpoints => new()
    {
        { nameof(Ease.OutCubic), 0f, 0f },
        { nameof(Ease.OutCubic), 1f, 1f },
        { nameof(Ease.InOutSine), 0f, 0f },
        { nameof(Ease.InOutSine), 1f, 1f },
        { nameof(Ease.OutBack), 0f, 0f },
        { nameof(Ease.OutBack), 1f, 1f },
        { nameof(Ease.OutElastic), 0f, 0f },
        { nameof(Ease.OutElastic), 1f, 1f },
        { nameof(Ease.OutCubic), -2f, 0f },
        { nameof(Ease.OutBack), 5f, 1f },
        { nameof(Ease.OutElastic), float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void Curves_StartAtZeroEndAtOneAndClampTheirArgument(string curve, float t, float expected)
    {
        Assert.Equal(expected, Evaluate(curve, t), 5);
    }

    [Fact]
    public void OutElastic_HitsItsEndpointsExactly()
    {
        // The table compares to five decimals; here even a tiny rounding error fails.
        Assert.Equal(0f, Ease.OutElastic(0f));
        Assert.Equal(1f, Ease.OutElastic(1f));
    }

    [Fact]
    public void OutBack_OvershootsToAbout1Point1NearT058()
    {
        int peakStep = 0;
        float peak = 0f;
        // Samples in steps of 0.001, much finer than the range accepted for the peak's position.
        for (int i = 0; i <= 1000; i++)
        {
            float value = Ease.OutBack(i / 1000f);
            if (value > peak)
            {
                peak = value;
                peakStep = i;
            }
        }

        Assert.InRange(peak, 1.09f, 1.11f);
        Assert.InRange(peakStep / 1000f, 0.55f, 0.61f);
    }

    /// <summary>
    /// Names without an arm fall through to OutElastic, so a new curve needs its own arm.
    /// </summary>
    private static float Evaluate(string curve, float t) => curve switch
    {
        nameof(Ease.OutCubic) => Ease.OutCubic(t),
        nameof(Ease.InOutSine) => Ease.InOutSine(t),
        nameof(Ease.OutBack) => Ease.OutBack(t),
        _ => Ease.OutElastic(t),
    };
}
