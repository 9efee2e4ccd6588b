/*
 * Checks how DeviceHaptics turns a pattern into a vibration and which platform call it picks for
 * the device. FakeHost plays both the host and its vibrator, and writes each call that gets
 * through as text, so the tests compare plain strings. The vibrator is looked up on the first Play
 * and the result is kept, failures included. Errors from the platform must not reach the caller,
 * since a missing vibration should not disturb the game.
 */
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Audio;

public sealed class DeviceHapticsTests
{
    /// <summary>
    /// The last row casts a value outside the enumeration, which must get the same 90 and 255 as
    /// Failure instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(HapticPattern.Light, 12, 60)]
    [InlineData(HapticPattern.Medium, 20, 120)]
    [InlineData(HapticPattern.Heavy, 35, 220)]
    [InlineData(HapticPattern.Success, 60, 180)]
    [InlineData(HapticPattern.Failure, 90, 255)]
    [InlineData((HapticPattern)99, 90, 255)]
    public void Each_pattern_has_its_duration_and_amplitude(HapticPattern pattern, int milliseconds, int amplitude)
    {
        var host = new FakeHost(apiLevel: 30, hasVibrator: true);

        new DeviceHaptics(host).Play(pattern);

        Assert.Equal((milliseconds, amplitude), DeviceHaptics.GetDuration(pattern));
        Assert.Equal([$"one-shot {milliseconds} {amplitude}"], host.Calls);
    }

    /// <summary>
    /// Levels 26 and 25 sit on either side of the boundary: at 26 Heavy sends 35 with amplitude
    /// 220, at 25 only the 35. Without a vibrator the level no longer matters, and neither duration
    /// nor amplitude is passed on.
    /// </summary>
    [Theory]
    [InlineData(26, true, "one-shot 35 220", "from API level 26 the amplitude is used")]
    [InlineData(25, true, "vibrate 35", "below 26 only the duration, at the device's fixed strength")]
    [InlineData(30, false, "generic", "without a vibrator service the generic vibration")]
    public void The_vibration_suits_the_device(int apiLevel, bool hasVibrator, string expected, string reason)
    {
        var host = new FakeHost(apiLevel, hasVibrator);

        new DeviceHaptics(host).Play(HapticPattern.Heavy);

        Assert.True(host.Calls.SequenceEqual([expected]), reason);
    }

    [Fact]
    public void The_vibrator_is_looked_up_once_on_the_first_vibration()
    {
        var host = new FakeHost(30, hasVibrator: true);
        var haptics = new DeviceHaptics(host);

        // Constructing the object must not touch the platform yet.
        Assert.Equal(0, host.Lookups);
        haptics.Play(HapticPattern.Light);
        haptics.Play(HapticPattern.Medium);

        Assert.Equal(1, host.Lookups);
    }

    [Fact]
    public void A_platform_error_is_swallowed_and_drops_the_vibrator_for_good()
    {
        var host = new FakeHost(30, hasVibrator: true) { VibratorFails = true };
        var haptics = new DeviceHaptics(host);

        haptics.Play(HapticPattern.Light);
        // The vibrator works again from here on, yet the second Play must not go back to it.
        host.VibratorFails = false;
        haptics.Play(HapticPattern.Light);

        // A failed call leaves no entry, because the fake throws before recording. Two plays
        // therefore give one generic vibration and no one-shot.
        Assert.Equal(["generic"], host.Calls);
    }

    [Fact]
    public void A_failing_lookup_or_generic_vibration_never_surfaces()
    {
        var host = new FakeHost(30, hasVibrator: true) { LookupFails = true, GenericFails = true };
        var haptics = new DeviceHaptics(host);

        haptics.Play(HapticPattern.Success);
        haptics.Play(HapticPattern.Success);

        // The lookup threw on the first Play and is not tried again on the second, so a failure is
        // remembered just like a success.
        Assert.Equal(1, host.Lookups);
        Assert.Empty(host.Calls);
        new DeviceHaptics().Play(HapticPattern.Failure); // this machine: nothing to vibrate, nothing fails
    }

    /// <summary>
    /// One object serves as both host and vibrator, so calls through either interface land in the
    /// same list in the order they were made.
    /// </summary>
    private sealed class FakeHost(int apiLevel, bool hasVibrator) : IVibrationHost, IVibrator
    {
        public List<string> Calls { get; } = [];

        public int Lookups { get; private set; }

        public bool LookupFails { get; init; }

        /// <summary>
        /// Settable after construction, unlike the other two switches, because one test has the
        /// vibrator recover between two plays.
        /// </summary>
        public bool VibratorFails { get; set; }

        public bool GenericFails { get; init; }

        public int ApiLevel => apiLevel;

        public IVibrator? FindVibrator()
        {
            // Counted before the possible throw, so failed lookups are included.
            Lookups++;
            if (LookupFails)
            {
                throw new InvalidOperationException("no activity");
            }

            return hasVibrator ? this : null;
        }

        public void VibrateGeneric()
        {
            if (GenericFails)
            {
                throw new InvalidOperationException("no service");
            }

            Calls.Add("generic");
        }

        public void Vibrate(int milliseconds)
        {
            // Must come before the entry is added, so that Calls lists only vibrations that
            // succeeded.
            Fail();
            Calls.Add($"vibrate {milliseconds}");
        }

        public void VibrateOneShot(int milliseconds, int amplitude)
        {
            Fail();
            Calls.Add($"one-shot {milliseconds} {amplitude}");
        }

        private void Fail()
        {
            if (VibratorFails)
            {
                throw new InvalidOperationException("vibrator gone");
            }
        }
    }
}
