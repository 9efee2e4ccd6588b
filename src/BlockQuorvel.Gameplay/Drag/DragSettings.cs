namespace BlockQuorvel.Gameplay;

/// <summary>Tuning of dragging: how high the piece floats above the finger and how far a near miss is searched.</summary>
public sealed class DragSettings
{
    public static readonly DragSettings Default = new(1.5f, 1, 0.5f, 35f);

    public DragSettings(float fingerOffsetCells, int snapAssistRadius, float trayScale, float followSharpness)
    {
        if (!(fingerOffsetCells >= 0f && fingerOffsetCells <= 10f))
        {
            throw new ArgumentOutOfRangeException(nameof(fingerOffsetCells), fingerOffsetCells, "0..10 aralığında olmalı.");
        }

        if (snapAssistRadius < 0 || snapAssistRadius > 3)
        {
            throw new ArgumentOutOfRangeException(nameof(snapAssistRadius), snapAssistRadius, "0..3 aralığında olmalı.");
        }

        if (!(trayScale > 0f && trayScale <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(trayScale), trayScale, "(0, 1] aralığında olmalı.");
        }

        if (!(followSharpness > 0f) || !float.IsFinite(followSharpness))
        {
            throw new ArgumentOutOfRangeException(nameof(followSharpness), followSharpness, "Pozitif ve sonlu olmalı.");
        }

        FingerOffsetCells = fingerOffsetCells;
        SnapAssistRadius = snapAssistRadius;
        TrayScale = trayScale;
        FollowSharpness = followSharpness;
    }

    /// <summary>How many cell pitches the dragged piece's bottom edge floats above the touch point.</summary>
    public float FingerOffsetCells { get; }

    /// <summary>Half the side of the square searched around the snapped origin when it does not fit; 0 disables it.</summary>
    public int SnapAssistRadius { get; }

    /// <summary>Size of a piece resting in the tray relative to its board size.</summary>
    public float TrayScale { get; }

    /// <summary>Damping rate of the drawn piece towards its target, per second.</summary>
    public float FollowSharpness { get; }

    /// <summary>A copy with only the finger offset replaced (how the player's setting is applied).</summary>
    public DragSettings WithFingerOffset(float fingerOffsetCells) =>
        new(fingerOffsetCells, SnapAssistRadius, TrayScale, FollowSharpness);
}
