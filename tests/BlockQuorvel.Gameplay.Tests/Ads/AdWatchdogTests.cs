/*
 * Checks when an ad showing is given up as lost and how the reward countdown runs. Both AdWatchdog
 * and AdCountdown are called with plain numbers, so the exact second of every limit can be tested
 * without an ad or a timer.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Ads;

public sealed class AdWatchdogTests
{
    /// <summary>
    /// Stands for a focus that has not changed: it lies before any showing time, so it can't count
    /// as a return from the ad.
    /// </summary>
    private const double Never = double.NegativeInfinity;

    // now, shown at, opened, focused, focus changed at, finish?
    public static TheoryData<double, double, bool, bool, double, bool, string> Cases => new()
    {
        { 15.9, 10, false, true, Never, false, "not opened, focused, under 6 s" },
        { 16.0, 10, false, true, Never, true, "not opened, focused, 6 s" },
        { 30.0, 10, false, false, 11, false, "not opened while the game lost focus: the ad may be on screen" },
        { 30.0, 10, true, true, Never, false, "opened and the focus never changed: the ad is still up" },
        { 30.0, 10, true, true, 8, false, "the focus came back before the showing began" },
        { 13.5, 10, true, true, 12, false, "back in focus for exactly 1.5 s" },
        { 13.6, 10, true, true, 12, true, "back in focus for more than 1.5 s" },
        { 30.0, 10, true, false, 12, false, "opened and focus lost again" },
    };

    /// <summary>
    /// The two limits differ at the edge: 16.0 - 10 = 6 s finishes an unopened ad, while 13.5 - 12
    /// = 1.5 s doesn't yet finish an opened one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ShouldFinish_GivesUpOnlyOnTheTwoLostCloseRules(double now, double shownAt, bool opened, bool focused, double changedAt, bool expected, string reason)
    {
        Assert.True(expected == AdWatchdog.ShouldFinish(now, shownAt, opened, focused, changedAt), reason);
    }

    [Theory]
    [InlineData(0, 15, false)]
    [InlineData(0.01, 15, false)]
    [InlineData(1.0, 14, false)]
    [InlineData(5.0, 10, false)]
    [InlineData(14.99, 1, false)]
    [InlineData(15.0, 0, true)]
    [InlineData(double.NaN, 15, false)]
    public void Countdown_CountsWholeSecondsUpAndEarnsAtFifteen(double elapsed, int left, bool earned)
    {
        // A part of a second left counts as a whole one: 14.99 s elapsed still shows 1, and NaN
        // shows the full 15 and earns nothing.
        Assert.Equal(left, AdCountdown.SecondsLeft(elapsed));
        Assert.Equal(earned, AdCountdown.IsEarned(elapsed));
    }
}
