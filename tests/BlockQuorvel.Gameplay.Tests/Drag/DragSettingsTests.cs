/*
 * Pins the accepted range of each DragSettings value, the defaults, and that WithFingerOffset
 * changes one value while checking it like the constructor does.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Drag;

public sealed class DragSettingsTests
{
    /// <summary>
    /// Each case breaks one value and keeps the other three valid, so the reported parameter is
    /// certain. NaN is listed because it compares false with both ends of a range.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 1, 0.5f, 35f, "fingerOffsetCells", "0..10 aralığında olmalı.")]
    [InlineData(10.1f, 1, 0.5f, 35f, "fingerOffsetCells", "0..10 aralığında olmalı.")]
    [InlineData(float.NaN, 1, 0.5f, 35f, "fingerOffsetCells", "0..10 aralığında olmalı.")]
    [InlineData(1.5f, -1, 0.5f, 35f, "snapAssistRadius", "0..3 aralığında olmalı.")]
    [InlineData(1.5f, 4, 0.5f, 35f, "snapAssistRadius", "0..3 aralığında olmalı.")]
    [InlineData(1.5f, 1, 0f, 35f, "trayScale", "(0, 1] aralığında olmalı.")]
    [InlineData(1.5f, 1, 1.01f, 35f, "trayScale", "(0, 1] aralığında olmalı.")]
    [InlineData(1.5f, 1, 0.5f, 0f, "followSharpness", "Pozitif ve sonlu olmalı.")]
    [InlineData(1.5f, 1, 0.5f, float.PositiveInfinity, "followSharpness", "Pozitif ve sonlu olmalı.")]
    public void Values_outside_their_ranges_are_refused(float finger, int radius, float trayScale, float sharpness, string param, string message)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new DragSettings(finger, radius, trayScale, sharpness));

        Assert.Equal(param, ex.ParamName);
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_finger_offset_is_replaced_alone_and_still_checked()
    {
        // Also shows that the limits 0 for the offset, 3 for the radius and 1 for the tray scale
        // are themselves accepted.
        var custom = new DragSettings(1.5f, 3, 1f, 20f).WithFingerOffset(0f);

        Assert.Equal((0f, 3, 1f, 20f), (custom.FingerOffsetCells, custom.SnapAssistRadius, custom.TrayScale, custom.FollowSharpness));
        // The shared default must keep its 1.5 after copies with another offset are made.
        Assert.Equal((1.5f, 1, 0.5f, 35f), (DragSettings.Default.FingerOffsetCells, DragSettings.Default.SnapAssistRadius, DragSettings.Default.TrayScale, DragSettings.Default.FollowSharpness));
        Assert.Throws<ArgumentOutOfRangeException>(() => DragSettings.Default.WithFingerOffset(11f));
    }
}
