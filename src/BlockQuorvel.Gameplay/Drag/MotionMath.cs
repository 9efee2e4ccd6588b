namespace BlockQuorvel.Gameplay;

/// <summary>Frame-rate independent smoothing of the dragged piece.</summary>
public static class MotionMath
{
    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> by the share
    /// 1 − e^(−sharpness × deltaTime): the same path whatever the frame rate.
    /// </summary>
    public static float Damp(float current, float target, float sharpness, float deltaTime)
    {
        if (!(sharpness >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(sharpness), sharpness, "Negatif olamaz.");
        }

        if (!(deltaTime > 0f))
        {
            return current;
        }

        return current + ((target - current) * (1f - MathF.Exp(-sharpness * deltaTime)));
    }

    /// <summary><see cref="Damp(float, float, float, float)"/> per component.</summary>
    public static Float2 Damp(Float2 current, Float2 target, float sharpness, float deltaTime) =>
        new(Damp(current.X, target.X, sharpness, deltaTime), Damp(current.Y, target.Y, sharpness, deltaTime));
}
