/*
 * Table test of BuildVersion.Parse: each row gives a text and the three numbers it must yield. No
 * row expects an exception; missing or unusable values end as 1, 0 and 0.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Online;

public sealed class BuildVersionTests
{
    /// <summary>
    /// A bad line acts differently by key: "x" after buildId=5 resets it to 0, while "x" after
    /// versionCode=3 leaves 3.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0, 0L, "no resource")]
    [InlineData("", 1, 0, 0L, "empty resource")]
    [InlineData("versionCode=12\r\nlevelsVersion=4\r\nbuildId=20261223\r\n", 12, 4, 20261223L, "every key, Windows line ends")]
    [InlineData("versionCode=0\nlevelsVersion=-3", 1, 0, 0L, "values are clamped to their minimum")]
    [InlineData("buildId=nightly", 1, 0, 0L, "a build id that is not a number")]
    [InlineData("buildId=5\nbuildId=x", 1, 0, 0L, "a later bad build id resets it")]
    [InlineData("versionCode=x\nversionCode=99999999999\nlevelsVersion\n=3\nother=5", 1, 0, 0L, "bad lines are ignored")]
    [InlineData("versionCode=3\nversionCode=x", 3, 0, 0L, "a bad later line leaves the earlier value")]
    public void Parse(string? text, int versionCode, int levelsVersion, long buildId, string reason)
    {
        Assert.True(new BuildVersion(versionCode, levelsVersion, buildId) == BuildVersion.Parse(text), reason);
    }
}
