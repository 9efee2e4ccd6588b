namespace BlockQuorvel.Presentation;

/// <summary>The easing curves of the interface. Each clamps its argument to 0..1 first.</summary>
public static class Ease
{
    /// <summary>Fast start, gentle stop: 1 − (1 − t)³.</summary>
    public static float OutCubic(float t)
    {
        t = Clamp01(t);
        float u = 1f - t;
        return 1f - u * u * u;
    }

    /// <summary>Smooth start and stop: (1 − cos πt) / 2.</summary>
    public static float InOutSine(float t)
    {
        t = Clamp01(t);
        return (1f - MathF.Cos(MathF.PI * t)) / 2f;
    }

    /// <summary>Overshoots 1 (peaking near 1.1 at t ≈ 0.58) before settling at 1.</summary>
    public static float OutBack(float t)
    {
        t = Clamp01(t);
        float u = t - 1f;
        return 1f + 2.70158f * u * u * u + 1.70158f * u * u;
    }

    /// <summary>A decaying spring around 1; exactly 0 at t = 0 and 1 at t = 1.</summary>
    public static float OutElastic(float t)
    {
        t = Clamp01(t);
        if (t == 0f || t == 1f)
        {
            return t;
        }

        return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
    }

    private static float Clamp01(float t) => float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
}
