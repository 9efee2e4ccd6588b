/*
 * Tests the over-the-air updater: it reads a manifest, downloads a newer level pack, checks it,
 * caches it on disk for the next start and reports a newer app through an event. Publish sets up
 * the manifest and pack on a fake server, Updater builds the object under test, and RoutineDriver
 * runs it. The results are the cache file, the stored content version and the recorded offers. The
 * file and the version have to agree, so many tests check both.
 */
using System.Net;
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Online;

public sealed class OtaUpdaterTests : IDisposable
{
    private const string ManifestUrl = "http://game.test/ota/manifest.txt";

    private static readonly ShapeLibrary Shapes = ShapeLibrary.CreateDefault();

    /// <summary>
    /// A real folder, because the cache is a file on disk. It belongs to one test case and Dispose
    /// removes it with its contents.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("bq-ota-").FullName;
    private readonly ProgressRepository _progress = new(new MemoryKeyValueStore());
    private readonly FakeServer _server = new();
    private readonly List<UpdateManifest> _offers = [];

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string CachePath => OtaUpdater.CachePath(_data);

    /// <summary>
    /// The default build has version code 3, built-in levels of version 1 and build id 10; the
    /// cases below are chosen around these numbers. The event is hooked up before Run, so no offer
    /// is missed.
    /// </summary>
    private OtaUpdater Updater(BuildVersion? build = null, string? manifestUrl = ManifestUrl)
    {
        var updater = new OtaUpdater(_progress, Shapes, manifestUrl, _data, _server.Transport, build ?? new BuildVersion(3, 1, 10));
        updater.AppUpdateAvailable += _offers.Add;
        return updater;
    }

    /// <summary>
    /// Without a digest the true one of the pack is used, so a test passes its own only to make the
    /// two disagree or to change its form. The extra text goes at the end of the manifest.
    /// </summary>
    private void Publish(int version, string pack, string? digest = null, string extra = "")
    {
        _server.Answer("/ota/levels.txt", pack);
        _server.Answer("/ota/manifest.txt",
            "levelsVersion=" + version + "\nlevelsUrl=http://game.test/ota/levels.txt\nlevelsSha256="
            + (digest ?? LevelContentCheck.Sha256Hex(pack)) + "\n" + extra);
    }

    [Fact]
    public void NewerPack_IsCachedForTheNextStart_AndLoadedThen()
    {
        var pack = LevelPacks.Valid(3);
        Publish(5, pack);

        RoutineDriver.Run(Updater().Run());

        Assert.Equal(pack, File.ReadAllText(CachePath));
        // The pack is written to a temporary file that is then renamed, and nothing of it may stay
        // behind.
        Assert.False(File.Exists(CachePath + ".tmp"));
        Assert.Equal(5, _progress.LoadLevelsContentVersion());
        // Loading is a separate step that a later start performs; it gives the three levels of the
        // cached pack.
        Assert.Equal(3, OtaUpdater.LoadCachedLevels(_progress, Shapes, _data, new BuildVersion(3, 1, 10))?.Count);
        Assert.Empty(_offers);
    }

    [Theory]
    [InlineData("digest", "the digest does not match the text")]
    [InlineData("unwinnable", "the digest matches but a level is broken")]
    [InlineData("empty", "an empty pack")]
    public void RejectedPack_LeavesThePreviousCacheInForce(string fault, string reason)
    {
        var previous = LevelPacks.Valid(2);
        // A first full run puts version 4 with two levels in the cache, so there is something a
        // rejected pack could damage.
        Publish(4, previous);
        RoutineDriver.Run(Updater().Run());

        var pack = fault switch
        {
            "digest" => LevelPacks.Valid(3),
            "unwinnable" => LevelPacks.Unwinnable,
            _ => string.Empty,
        };
        // Only the "digest" case gets a wrong digest, taken from a pack of four levels. The other
        // two carry the right one and have to be refused for their content.
        Publish(5, pack, fault == "digest" ? LevelContentCheck.Sha256Hex(LevelPacks.Valid(4)) : null);
        RoutineDriver.Run(Updater().Run());

        Assert.True(previous == File.ReadAllText(CachePath), reason);
        Assert.True(4 == _progress.LoadLevelsContentVersion(), reason);
        Assert.True(2 == OtaUpdater.LoadCachedLevels(_progress, Shapes, _data, new BuildVersion(3, 1, 10))?.Count, reason);
    }

    /// <summary>
    /// A pack has to be newer than both the cached and the built-in levels, and an equal version is
    /// not newer: published 3 against built-in 3 is skipped even with nothing cached.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 1, "the pack is the cached version")]
    [InlineData(0, 3, 3, "the built-in levels are as new")]
    [InlineData(0, 2, 3, "the built-in levels are newer")]
    public void PackNotNewer_IsNotDownloaded(int cached, int published, int builtIn, string reason)
    {
        _progress.SaveLevelsContentVersion(cached);
        Publish(published, LevelPacks.Valid(1));

        RoutineDriver.Run(Updater(new BuildVersion(3, builtIn, 10)).Run());

        Assert.True(!_server.To("/ota/levels.txt").Any(), reason);
        Assert.True(cached == _progress.LoadLevelsContentVersion(), reason);
    }

    [Fact]
    public void DigestOf63Characters_DownloadsNothing()
    {
        // A SHA-256 digest has 64 hex digits. One short can never match, so the pack is not even
        // requested.
        Publish(5, LevelPacks.Valid(1), LevelContentCheck.Sha256Hex(LevelPacks.Valid(1))[..63]);

        RoutineDriver.Run(Updater().Run());

        Assert.Empty(_server.To("/ota/levels.txt"));
    }

    [Fact]
    public void UpperCaseDigest_IsAccepted()
    {
        var pack = LevelPacks.Valid(1);
        // Hex digits mean the same in either case, so the comparison must not depend on it.
        Publish(5, pack, LevelContentCheck.Sha256Hex(pack).ToUpperInvariant());

        RoutineDriver.Run(Updater().Run());

        Assert.Equal(5, _progress.LoadLevelsContentVersion());
    }

    /// <summary>
    /// The running app is version code 3, build 10. Code 4 is newer, and code 3 with build 11 is
    /// too; a build id of 0 does not count as later, and no offer is made without a package
    /// address.
    /// </summary>
    [Theory]
    [InlineData("versionCode=4\napkUrl=http://game.test/ota/app.apk", true, "newer version code")]
    [InlineData("versionCode=3\nbuildId=11\napkUrl=http://game.test/ota/app.apk", true, "same version code, later build")]
    [InlineData("versionCode=3\nbuildId=0\napkUrl=http://game.test/ota/app.apk", false, "same version code without build id")]
    [InlineData("versionCode=4", false, "no package address")]
    [InlineData("versionCode=2\napkUrl=http://game.test/ota/app.apk", false, "older package")]
    public void NewerApp_IsOffered_EvenWhenThePackIsRejected(string appLines, bool offered, string reason)
    {
        // The pack is broken in all cases, so the stored version stays 0 and the offer is shown
        // not to depend on the levels.
        Publish(5, LevelPacks.Unwinnable, extra: appLines);

        RoutineDriver.Run(Updater().Run());

        Assert.True(offered == (_offers.Count == 1), reason);
        Assert.Equal(0, _progress.LoadLevelsContentVersion());
    }

    [Fact]
    public void RelativeAddresses_AreResolvedAgainstTheManifest()
    {
        var pack = LevelPacks.Valid(1);
        _server.Answer("/ota/levels-7.txt", pack);
        // "levels-7.txt" resolves next to the manifest, to /ota/levels-7.txt, while "/ota/app.apk"
        // starts from the root of the host.
        _server.Answer("/ota/manifest.txt",
            "levelsVersion=7\nlevelsUrl=levels-7.txt\nlevelsSha256=" + LevelContentCheck.Sha256Hex(pack)
            + "\nversionCode=9\napkUrl=/ota/app.apk\n");

        RoutineDriver.Run(Updater().Run());

        Assert.Equal(7, _progress.LoadLevelsContentVersion());
        Assert.Equal("http://game.test/ota/app.apk", Assert.Single(_offers).ApkUrl);
    }

    [Theory]
    [InlineData("levelsVersion=5\n=broken\nversionCode=9\napkUrl=http://game.test/a.apk", "a line without a key")]
    [InlineData("levelsVersion=-5\nversionCode=9\napkUrl=http://game.test/a.apk", "a negative version")]
    public void MalformedManifest_IsIgnoredWhole(string manifest, string reason)
    {
        _server.Answer("/ota/manifest.txt", manifest);

        RoutineDriver.Run(Updater().Run());

        Assert.True(_offers.Count == 0, reason);
        // The manifest is the one request made. Its sound lines, such as versionCode=9, are not
        // used once another line is bad.
        Assert.True(_server.Requests.Count == 1, reason);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NoManifestAddress_DoesNothing(string? url)
    {
        RoutineDriver.Run(Updater(manifestUrl: url).Run());

        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound, false, "a server without a manifest yet is no fault")]
    [InlineData(HttpStatusCode.InternalServerError, true, "a failing server is worth a line")]
    public void AMissingManifestLogsNothing_AFailingServerALine(HttpStatusCode status, bool logged, string reason)
    {
        _server.Answer("/ota/manifest.txt", "gone", status);
        var lines = new List<string>();
        // The capture ends with this block, so it holds just the lines logged during the run.
        using (BlockQuorvel.Engine.PlatformLog.Capture((_, message) => lines.Add(message)))
        {
            RoutineDriver.Run(Updater().Run());
        }

        // Looks for the manifest address and not the wording, so the message may change as long as
        // it names the address.
        Assert.True(lines.Any(l => l.Contains(ManifestUrl, StringComparison.Ordinal)) == logged, reason + ": " + string.Join(" | ", lines));
    }

    [Fact]
    public void UnreachableManifest_EndsQuietly()
    {
        _server.Answer("/ota/manifest.txt", "versionCode=9", HttpStatusCode.InternalServerError);

        // Run must end without throwing, with no offer raised and no cache file created.
        RoutineDriver.Run(Updater().Run());

        Assert.Empty(_offers);
        Assert.False(File.Exists(CachePath));
    }

    [Fact]
    public void UnwritableCache_KeepsTheStoredVersion()
    {
        // A folder where the cache file should be makes the final rename fail.
        Directory.CreateDirectory(CachePath);
        Publish(5, LevelPacks.Valid(1));

        RoutineDriver.Run(Updater().Run());

        // The version is stored only once the file is in place. If it were saved first, a failed
        // write would make this pack count as already cached and it would not be fetched again.
        Assert.Equal(0, _progress.LoadLevelsContentVersion());
    }

    [Fact]
    public void LoadCachedLevels_AfterAnAppUpdateWithNewerBuiltInLevels_IgnoresTheCache()
    {
        Publish(5, LevelPacks.Valid(2));
        RoutineDriver.Run(Updater().Run());

        // Cached 5 against built-in 5 is enough to prefer the built-in levels. The cache is passed
        // over but not deleted, and its version stays stored.
        Assert.Null(OtaUpdater.LoadCachedLevels(_progress, Shapes, _data, new BuildVersion(4, 5, 0)));
        Assert.True(File.Exists(CachePath));
        Assert.Equal(5, _progress.LoadLevelsContentVersion());
    }

    [Theory]
    [InlineData("unwinnable", "an invalid cache")]
    [InlineData("garbage", "an unparseable cache")]
    public void LoadCachedLevels_BadCache_IsDeletedAndItsVersionReset(string content, string reason)
    {
        // The folder that holds the cache file has to exist before the file can be written
        // directly.
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath)!);
        File.WriteAllText(CachePath, content == "unwinnable" ? LevelPacks.Unwinnable : "level one\n");
        // Version 6 is above the built-in 1, so the loader does not pass over the cache by version
        // and has to read the bad content.
        _progress.SaveLevelsContentVersion(6);

        Assert.Null(OtaUpdater.LoadCachedLevels(_progress, Shapes, _data, new BuildVersion(1, 1, 0)));
        Assert.True(!File.Exists(CachePath), reason);
        // Resetting to 0 lets the same pack count as new again at the next update.
        Assert.True(0 == _progress.LoadLevelsContentVersion(), reason);
    }

    [Fact]
    public void LoadCachedLevels_WithoutCacheFile_GivesNone()
    {
        _progress.SaveLevelsContentVersion(6);

        Assert.Null(OtaUpdater.LoadCachedLevels(_progress, Shapes, _data, new BuildVersion(1, 1, 0)));
        // A missing file gives null but, unlike a bad one, leaves the stored version as it was.
        Assert.Equal(6, _progress.LoadLevelsContentVersion());
    }

    [Fact]
    public void Constructor_NamesTheMissingArgument()
    {
        // The manifest address is null here as well, and it is the progress argument that gets
        // named.
        Assert.Equal("progress", Assert.Throws<ArgumentNullException>(() => new OtaUpdater(null!, Shapes, null, _data)).ParamName);
        Assert.Equal("shapes", Assert.Throws<ArgumentNullException>(() => new OtaUpdater(_progress, null!, null, _data)).ParamName);
    }
}
