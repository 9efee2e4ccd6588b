/*
 * Covers UpdateManifest: Parse reads key=value lines, and HasNewerApp and HasNewerLevels compare
 * the result with what is installed or cached. Parse is strict about versionCode and levelsVersion
 * and throws a FormatException for bad values. It is lenient about buildId, which falls back to 0,
 * and about unknown keys, which it skips. Manifests are compared as whole values, so a property
 * that is read wrongly shows up even if no test names it.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Online;

public sealed class UpdateManifestTests
{
    /// <summary>
    /// 64 hexadecimal characters, the length of a SHA-256 digest and the length HasNewerLevels
    /// expects.
    /// </summary>
    private const string Digest = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    [Fact]
    public void Parse_ReadsEveryKey_TrimmingAndLowerCasingTheDigest()
    {
        // The lines mix rules on purpose: a comment, blanks around key and value, both kinds of
        // line end, a leading plus sign and an unknown key. Only the first '=' splits a line, so
        // the notes keep "Faster = better" and the address keeps its query.
        var manifest = UpdateManifest.Parse(
            "# release 7\r\n"
            + " versionCode = 7 \r\n"
            + "buildId=+1203\n"
            + "versionName=1.7 beta\n"
            + "apkUrl=https://example.test/ota/app.apk?a=b\n"
            + "notes=Faster = better\n"
            + "levelsVersion=3\n"
            + "levelsUrl=https://example.test/ota/levels-3.txt\n"
            + "levelsSha256=" + Digest.ToUpperInvariant() + "\n"
            + "futureKey=ignored\n");

        Assert.Equal(
            new UpdateManifest
            {
                VersionCode = 7,
                BuildId = 1203,
                VersionName = "1.7 beta",
                ApkUrl = "https://example.test/ota/app.apk?a=b",
                Notes = "Faster = better",
                LevelsVersion = 3,
                LevelsUrl = "https://example.test/ota/levels-3.txt",
                LevelsSha256 = Digest,
            },
            manifest);
    }

    /// <summary>
    /// A key in the wrong case is simply unknown, so "versioncode=9" is skipped without an error
    /// and the version stays 0.
    /// </summary>
    [Theory]
    [InlineData("", "nothing at all")]
    [InlineData("# only a comment\n\n   \n#versionCode=9", "comments and blank lines")]
    [InlineData("versionCode=\nlevelsVersion=  \nbuildId=", "empty values count as missing")]
    [InlineData("versioncode=9\nLevelsVersion=4", "keys are case-sensitive")]
    public void Parse_WithoutValues_GivesDefaultsThatOfferNothing(string text, string reason)
    {
        var manifest = UpdateManifest.Parse(text);

        Assert.True(new UpdateManifest() == manifest, reason);
        Assert.False(manifest.HasNewerApp(0), reason);
        Assert.False(manifest.HasNewerLevels(0), reason);
    }

    /// <summary>
    /// If the mark stayed in the text, the first row would no longer start with '#' and would fail
    /// as a line without '='. In the second row the key would be unknown and the version would
    /// silently stay 0.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF# written by a text editor\nversionCode=3", "a mark before a comment")]
    [InlineData("\uFEFFversionCode=3", "a mark before the first key")]
    public void Parse_ByteOrderMark_IsNotPartOfTheFirstLine(string text, string reason)
    {
        // The transport keeps the text exactly as sent, so a mark at the start reaches the parser.
        Assert.True(3 == UpdateManifest.Parse(text).VersionCode, reason);
    }

    [Fact]
    public void Parse_RepeatedKey_TakesTheLastLine()
    {
        Assert.Equal(5, UpdateManifest.Parse("versionCode=4\nversionCode=5").VersionCode);
        // A later empty value does not keep the 4; it puts the version back to 0.
        Assert.Equal(0, UpdateManifest.Parse("versionCode=4\nversionCode=").VersionCode);
    }

    [Theory]
    [InlineData("=5", "Satır 1: 'anahtar=değer' bekleniyordu.", "no key before the sign")]
    [InlineData("versionCode=1\n\n# note\njust words", "Satır 4: 'anahtar=değer' bekleniyordu.", "blank and comment lines are counted")]
    [InlineData("a=1\r\n  = 2", "Satır 2: 'anahtar=değer' bekleniyordu.", "the key is empty after trimming")]
    [InlineData("versionCode=-1", "versionCode geçersiz: -1", "negative version code")]
    [InlineData("versionCode=7.5", "versionCode geçersiz: 7.5", "not an integer")]
    [InlineData("levelsVersion=abc", "levelsVersion geçersiz: abc", "not a number")]
    [InlineData("levelsVersion=99999999999", "levelsVersion geçersiz: 99999999999", "beyond 32 bits")]
    public void Parse_Malformed_ThrowsFormatExceptionNamingTheFault(string text, string message, string reason)
    {
        // The exact type is required, so a number too large for 32 bits must also surface as
        // FormatException, not as OverflowException.
        var ex = Assert.Throws<FormatException>(() => UpdateManifest.Parse(text));
        Assert.True(message == ex.Message, reason + ": " + ex.Message);
    }

    [Fact]
    public void Parse_BadBuildId_ReadsAsZero()
    {
        Assert.Equal(0, UpdateManifest.Parse("buildId=tomorrow").BuildId);
    }

    [Fact]
    public void Parse_Null_Throws()
    {
        Assert.Equal("text", Assert.Throws<ArgumentNullException>(() => UpdateManifest.Parse(null!)).ParamName);
    }

    /// <summary>
    /// Version codes are compared first, and build ids decide only between equal codes: 5 with
    /// build 8 beats 5 with build 7, but not 6 with build 1. Without a package address nothing is
    /// offered.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "", 4, 0, false, "no package address")]
    [InlineData(5, 0, "u", 4, 99, true, "newer version code")]
    [InlineData(5, 0, "u", 5, 0, false, "same version code without build id")]
    [InlineData(5, 8, "u", 5, 7, true, "same version code, larger build id")]
    [InlineData(5, 8, "u", 5, 8, false, "same build")]
    [InlineData(5, 8, "u", 6, 0, false, "installed version is newer: never backwards")]
    [InlineData(5, 8, "u", 6, 1, false, "installed version is newer, even with a smaller build id")]
    public void HasNewerApp(int versionCode, long buildId, string apkUrl, int installedCode, long installedBuild, bool expected, string reason)
    {
        var manifest = new UpdateManifest { VersionCode = versionCode, BuildId = buildId, ApkUrl = apkUrl };

        Assert.True(expected == manifest.HasNewerApp(installedCode, installedBuild), reason);
    }

    /// <summary>
    /// All three conditions must hold: a version above the cached one, an address and a digest of
    /// full length.
    /// </summary>
    [Theory]
    [InlineData(3, "u", Digest, 2, true, "newer complete pack")]
    [InlineData(3, "u", Digest, 3, false, "same version as the cache")]
    [InlineData(3, "u", Digest, 4, false, "cache is newer")]
    [InlineData(3, "", Digest, 2, false, "no address")]
    [InlineData(3, "u", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde", 2, false, "digest of 63 characters")]
    [InlineData(3, "u", "", 2, false, "no digest")]
    public void HasNewerLevels(int levelsVersion, string url, string digest, int cached, bool expected, string reason)
    {
        var manifest = new UpdateManifest { LevelsVersion = levelsVersion, LevelsUrl = url, LevelsSha256 = digest };

        Assert.True(expected == manifest.HasNewerLevels(cached), reason);
    }
}
