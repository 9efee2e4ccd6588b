/*
 * Checks that GameSettings keeps its finger offset within 0 to 4 and behaves as a value whose With
 * methods return changed copies.
 */
namespace BlockQuorvel.Gameplay.Tests.Storage;

public sealed class GameSettingsTests
{
    /// <summary>
    /// NaN needs a rule of its own, since comparing it with either bound is false and a plain clamp
    /// would let it through. Constructor and WithFingerOffset have to apply the same rule.
    /// </summary>
    [Theory]
    [InlineData(9f, 4f)] // above the maximum
    [InlineData(-1f, 0f)] // below the minimum
    [InlineData(float.NaN, 1.5f)] // no number at all: the default drag offset
    [InlineData(float.PositiveInfinity, 4f)]
    [InlineData(2.25f, 2.25f)] // in range: kept
    public void The_finger_offset_is_clamped(float given, float expected)
    {
        Assert.Equal(expected, new GameSettings(true, true, true, given).FingerOffsetCells);
        Assert.Equal(expected, GameSettings.Default.WithFingerOffset(given).FingerOffsetCells);
    }

    [Fact]
    public void With_copies_change_one_field_and_compare_by_value()
    {
        var changed = GameSettings.Default.WithSound(false).WithMusic(false).WithVibration(false);

        Assert.Equal(new GameSettings(false, false, false, 1.5f), changed);
        // Equal settings must share a hash code, or sets and dictionaries would miss them.
        Assert.Equal(new GameSettings(false, false, false, 1.5f).GetHashCode(), changed.GetHashCode());
        Assert.NotEqual(GameSettings.Default, changed);
        Assert.True(GameSettings.Default.SoundEnabled && GameSettings.Default.MusicEnabled && GameSettings.Default.VibrationEnabled);
        Assert.Equal(GameSettings.Default, changed.WithSound(true).WithMusic(true).WithVibration(true));
    }
}
