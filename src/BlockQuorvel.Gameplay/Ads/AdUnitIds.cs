namespace BlockQuorvel.Gameplay;

/// <summary>
/// The ad unit identifiers handed to the rewarded-ad service. The defaults are the test units of the
/// game's own ad layer, which never bill anyone; a build sets its real units through its configuration
/// or the "AdsConfig" text resource.
/// </summary>
public sealed record AdUnitIds
{
    /// <summary>Test rewarded unit for every platform but iOS.</summary>
    public const string TestAndroidRewarded = "bq-test/rewarded/android";

    /// <summary>Test rewarded unit on iOS.</summary>
    public const string TestIosRewarded = "bq-test/rewarded/ios";

    /// <summary>The rewarded unit on every platform but iOS.</summary>
    public string AndroidRewarded { get; init; } = TestAndroidRewarded;

    /// <summary>The rewarded unit on iOS.</summary>
    public string IosRewarded { get; init; } = TestIosRewarded;

    /// <summary>The rewarded unit for the platform the game runs on.</summary>
    public string Rewarded => OperatingSystem.IsIOS() ? IosRewarded : AndroidRewarded;

    /// <summary>
    /// These ids after an override text of key=value lines: "rewarded" replaces the non-iOS rewarded unit.
    /// The key is the text before the first "=", taken as it stands after trimming the line, so a blank
    /// before the "=" makes another key; lines without "=" or starting with it and empty values are
    /// skipped, other keys are left to other ad formats. A null text changes nothing.
    /// </summary>
    public AdUnitIds WithOverrides(string? configText)
    {
        if (configText is null)
        {
            return this;
        }

        var result = this;
        foreach (var raw in configText.Split('\n'))
        {
            var line = raw.Trim();
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                continue;
            }

            var value = line[(equals + 1)..].Trim();
            if (value.Length > 0 && string.Equals(line[..equals], "rewarded", StringComparison.Ordinal))
            {
                result = result with { AndroidRewarded = value };
            }
        }

        return result;
    }
}
