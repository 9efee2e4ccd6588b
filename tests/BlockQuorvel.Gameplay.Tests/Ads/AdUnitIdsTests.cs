/*
 * Checks how a key=value text replaces the configured rewarded ad unit, and which unit the desktop
 * uses. Each row of Overrides holds one text, the Android unit it should give and the reason,
 * which is shown if the check fails.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Ads;

public sealed class AdUnitIdsTests
{
    /// <summary>
    /// The order of trimming explains several rows: the whole line and the value are trimmed but
    /// the key is not, so "rewarded =" does not match.
    /// </summary>
    public static TheoryData<string?, string, string> Overrides => new()
    {
        { null, AdUnitIds.TestAndroidRewarded, "no resource keeps the configured unit" },
        { "rewarded=unit-1", "unit-1", "the key directly followed by = applies" },
        { "  rewarded=  unit-1  \r\n", "unit-1", "the line and the value are trimmed, CR included" },
        { "rewarded =unit-1", AdUnitIds.TestAndroidRewarded, "a blank before = makes another key" },
        { "Rewarded=unit-1", AdUnitIds.TestAndroidRewarded, "keys are case-sensitive" },
        { "rewarded", AdUnitIds.TestAndroidRewarded, "a line without = is ignored" },
        { "=unit-1", AdUnitIds.TestAndroidRewarded, "a line starting with = is ignored" },
        { "rewarded=", AdUnitIds.TestAndroidRewarded, "an empty value is skipped" },
        { "interstitial=unit-9\nbanner=unit-8", AdUnitIds.TestAndroidRewarded, "other keys are not for rewarded ads" },
        { "rewarded=unit-1\nrewarded=unit-2", "unit-2", "the last line wins" },
        { "rewarded=a=b", "a=b", "only the first = splits" },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void WithOverrides_ReplacesOnlyTheRewardedUnitFromWellFormedLines(string? text, string expected, string reason)
    {
        var ids = new AdUnitIds().WithOverrides(text);

        Assert.True(expected == ids.AndroidRewarded, reason);
        // The iOS unit must stay as configured whatever the text says.
        Assert.Equal(AdUnitIds.TestIosRewarded, ids.IosRewarded);
    }

    [Fact]
    public void Rewarded_IsTheNonIosUnitOnTheDesktop()
    {
        var ids = new AdUnitIds { AndroidRewarded = "a", IosRewarded = "i" };
        // Distinct values show which property was picked.
        Assert.Equal("a", ids.Rewarded);
    }
}
