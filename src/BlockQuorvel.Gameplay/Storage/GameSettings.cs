namespace BlockQuorvel.Gameplay;

/// <summary>
/// The player's switches for sound, music and vibration and the finger offset of a dragged piece,
/// in board cells. Immutable: the <c>With…</c> operations return changed copies.
/// </summary>
public sealed class GameSettings : IEquatable<GameSettings>
{
    public const float MinFingerOffset = 0.0f;
    public const float MaxFingerOffset = 4.0f;

    /// <summary>The finger offset of the default drag settings.</summary>
    private const float DefaultFingerOffset = 1.5f;

    public GameSettings(bool soundEnabled, bool musicEnabled, bool vibrationEnabled, float fingerOffsetCells)
    {
        SoundEnabled = soundEnabled;
        MusicEnabled = musicEnabled;
        VibrationEnabled = vibrationEnabled;
        FingerOffsetCells = float.IsNaN(fingerOffsetCells)
            ? DefaultFingerOffset
            : Math.Clamp(fingerOffsetCells, MinFingerOffset, MaxFingerOffset);
    }

    /// <summary>Everything on, the default finger offset.</summary>
    public static GameSettings Default { get; } = new(true, true, true, DefaultFingerOffset);

    public bool SoundEnabled { get; }

    public bool MusicEnabled { get; }

    public bool VibrationEnabled { get; }

    /// <summary>How many board cells a dragged piece is lifted above the finger, 0 to 4.</summary>
    public float FingerOffsetCells { get; }

    public GameSettings WithSound(bool enabled) => new(enabled, MusicEnabled, VibrationEnabled, FingerOffsetCells);

    public GameSettings WithMusic(bool enabled) => new(SoundEnabled, enabled, VibrationEnabled, FingerOffsetCells);

    public GameSettings WithVibration(bool enabled) => new(SoundEnabled, MusicEnabled, enabled, FingerOffsetCells);

    public GameSettings WithFingerOffset(float cells) => new(SoundEnabled, MusicEnabled, VibrationEnabled, cells);

    public bool Equals(GameSettings? other) =>
        other is not null
        && SoundEnabled == other.SoundEnabled
        && MusicEnabled == other.MusicEnabled
        && VibrationEnabled == other.VibrationEnabled
        && FingerOffsetCells.Equals(other.FingerOffsetCells);

    public override bool Equals(object? obj) => Equals(obj as GameSettings);

    public override int GetHashCode() => HashCode.Combine(SoundEnabled, MusicEnabled, VibrationEnabled, FingerOffsetCells);

    public static bool operator ==(GameSettings? left, GameSettings? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(GameSettings? left, GameSettings? right) => !(left == right);

    public override string ToString() =>
        FormattableString.Invariant($"GameSettings(sound {SoundEnabled}, music {MusicEnabled}, vibration {VibrationEnabled}, offset {FingerOffsetCells})");
}
