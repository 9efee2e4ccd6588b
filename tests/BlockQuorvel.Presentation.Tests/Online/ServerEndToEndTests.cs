/*
 * Runs the game's online client and its updater over loopback HTTP against a GameServer. xUnit
 * makes a new instance of the class for each test, so InitializeAsync and DisposeAsync give each
 * one its own server and two temporary directories. The leaderboard and backup tests go through
 * the nested Player, which drives the client's callback routines with RoutineDriver and hands back
 * plain values. The update tests publish with the server's command line into the data directory
 * that the running server serves, then run OtaUpdater on the manifest address.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Server;

namespace BlockQuorvel.Presentation.Tests.Online;

/// <summary>The game's client against the real game server over loopback HTTP.</summary>
public sealed class ServerEndToEndTests : IAsyncLifetime
{
    private static readonly ShapeLibrary Shapes = ShapeLibrary.CreateDefault();

    /// <summary>
    /// Used twice: the running server keeps its data here, and Command passes the same directory as
    /// --data, which is how published content reaches that server.
    /// </summary>
    private readonly string _serverData = Directory.CreateTempSubdirectory("bq-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("bq-game-").FullName;
    private GameServer? _server;

    private GameServer Server => _server ?? throw new InvalidOperationException("not started");

    /// <summary>
    /// A root address ends in a slash when written out. It is trimmed so that appending
    /// "/ota/manifest.txt" does not give a double slash.
    /// </summary>
    private string BaseUrl => Server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        // ServerSigner.AppKey is static state that the client side signs with, so it is set before
        // any request goes out, to the same value the server gets below.
        TestKey.Ensure();
        // As the game's own server runs: the game's requests must pass its checks of Host, Origin and body type.
        _server = await GameServer.StartAsync(new GameServerOptions { AppKey = TestKey.Value, DataDirectory = _serverData, LoopbackClientsOnly = true });
    }

    public async Task DisposeAsync()
    {
        // _server is still null if StartAsync threw. Otherwise the server is stopped first, so the
        // directories are not deleted under a running one.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Directory.Delete(_serverData, recursive: true);
        Directory.Delete(_gameData, recursive: true);
    }

    /// <summary>
    /// The slash is added back here, while the restored client in the backup test gets BaseUrl
    /// without it, so both forms of the base address are exercised.
    /// </summary>
    private Player NewPlayer(string name, long points) => new(name, points, BaseUrl + "/");

    [Fact]
    public void SubmitThenFetch_ShowsThePlayerWithItsRankAmongOthers()
    {
        // Ada and Cem tie at 500 on purpose, for the shared rank checked below.
        var players = new[] { NewPlayer("Ada", 500), NewPlayer("Bo", 900), NewPlayer("Cem", 500), NewPlayer("Dua", 100) };
        foreach (var player in players)
        {
            Assert.True(player.Submit());
        }

        var snapshot = players[2].Fetch(10);

        Assert.True(snapshot.Ok);
        Assert.Equal(4, snapshot.Total);
        // Bo's 900 comes first; the tied players follow in the order they submitted.
        Assert.Equal(["Bo", "Ada", "Cem", "Dua"], snapshot.Entries.Select(e => e.Name));
        // Equal scores share a rank and the next rank counts everyone ahead: 900 is 1, both 500s
        // are 2, and 100 is 4 because three players stand before it.
        Assert.Equal([1, 2, 2, 4], snapshot.Entries.Select(e => e.Rank));
        Assert.Equal([false, false, true, false], snapshot.Entries.Select(e => e.IsMe));
        Assert.Equal(new LeaderboardClient.Entry(2, "Cem", 500, "none", true), snapshot.Me);

        // Outside the top of the list the player still learns their rank.
        var last = players[3].Fetch(2);
        // The limit of 2 cuts the list after Ada, so Dua's rank can only come from the separate Me
        // entry.
        Assert.Equal(["Bo", "Ada"], last.Entries.Select(e => e.Name));
        Assert.Equal(4, last.Me?.Rank);

        // A new score moves the player up.
        players[3].Points = 1000;
        Assert.True(players[3].Submit());
        Assert.Equal(1, players[3].Fetch(1).Me?.Rank);
    }

    [Fact]
    public void BackupThenRestore_RoundTripsTheSnapshotByteForByte()
    {
        var player = NewPlayer("Ada", 1234);
        player.Store.SetString("qv.adventure.stars", "3,2,1");
        player.Store.SetString("qv.classic.best", "98765");
        // The name is written straight to the store with letters outside ASCII, so an encoding
        // slip anywhere on the round trip would break the equality below.
        player.Store.SetString(PlayerProfile.NameKey, "Şule Ğ-ı_İ");
        var snapshot = CloudSnapshot.Export(player.Store, 150);

        var code = player.Backup(snapshot);
        Assert.NotNull(code);
        Assert.Equal(8, code.Length);

        var device = NewPlayer("Other", 0);
        // Another player asks for the backup: the code alone selects it, not the identity of
        // whoever restores.
        var restored = device.Restore(code);
        Assert.Equal(snapshot, restored);

        var fresh = new MemoryKeyValueStore();
        Assert.True(CloudSnapshot.Import(fresh, restored, 150));
        // Id and Secret travel inside the snapshot, so a profile opened on the imported store
        // takes over the first player's identity.
        Assert.Equal(player.Profile.Id, new PlayerProfile(fresh).Id);
        Assert.Equal(player.Profile.Secret, new PlayerProfile(fresh).Secret);

        // The restored device goes on under the same leaderboard identity.
        var restoredProfile = new PlayerProfile(fresh);
        var restoredClient = new LeaderboardClient(restoredProfile, () => 2000, () => "none", BaseUrl);
        var submitted = false;
        RoutineDriver.Run(restoredClient.Submit(ok => submitted = ok));
        Assert.True(submitted);

        // A code without a backup ends in null data, not in an exception.
        Assert.Null(device.Restore("ZZZZZZZZ"));
    }

    [Fact]
    public void Delete_RemovesEntryAndBackup_AndTheNextSubmissionPublishesAnew()
    {
        var player = NewPlayer("Ada", 700);
        var other = NewPlayer("Bo", 300);
        Assert.True(player.Submit());
        Assert.True(other.Submit());
        var code = player.Backup(CloudSnapshot.Export(player.Store, 150));
        Assert.NotNull(code);

        Assert.True(player.Delete());

        var after = player.Fetch(10);
        Assert.True(after.Ok);
        // Only Bo is left. The fetch itself still succeeds for the deleted player, with no Me
        // entry.
        Assert.Equal(1, after.Total);
        Assert.Null(after.Me);
        Assert.DoesNotContain(after.Entries, e => e.Name == "Ada");
        // Deleting the online data also voids the backup code handed out earlier.
        Assert.Null(other.Restore(code));

        // Deletion does not bar the identity: the same client submits again and its 700 ranks
        // above Bo's 300.
        Assert.True(player.Submit());
        var again = player.Fetch(10);
        Assert.Equal(2, again.Total);
        Assert.Equal(new LeaderboardClient.Entry(1, "Ada", 700, "none", true), again.Me);
    }

    [Fact]
    public async Task PublishedLevelPack_IsDownloadedVerifiedAndUsedAtTheNextStart_ATamperedOneIsRejected()
    {
        var progress = new ProgressRepository(new MemoryKeyValueStore());
        var installed = new BuildVersion(1, 1, 1);
        var manifestUrl = BaseUrl + "/ota/manifest.txt";

        Assert.Equal(0, await Publish(LevelPacks.Valid(3), 2));
        // The run only stores the download and its version; LoadCachedLevels then stands for the
        // next start of the game, reading from the same directory.
        RoutineDriver.Run(new OtaUpdater(progress, Shapes, manifestUrl, _gameData, build: installed).Run());

        Assert.Equal(2, progress.LoadLevelsContentVersion());
        var nextStart = OtaUpdater.LoadCachedLevels(progress, Shapes, _gameData, installed);
        Assert.NotNull(nextStart);
        // Both sides are parsed and written again, so the levels are compared and not the layout
        // of the source text.
        Assert.Equal(LevelTextFormat.Write(LevelCatalog.FromText(LevelPacks.Valid(3)).Levels), LevelTextFormat.Write(nextStart.Levels));

        // A pack altered on its way (here: in the content folder after publishing) fails its digest.
        Assert.Equal(0, await Publish(LevelPacks.Valid(5), 3));
        var served = Path.Combine(_serverData, "ota", "levels-3.txt");
        // The seed must occur in the generated pack. If it did not, Replace would change nothing,
        // the digest would still match and the test would no longer cover tampering.
        File.WriteAllText(served, LevelPacks.Valid(5).Replace("seed 7938", "seed 1", StringComparison.Ordinal));
        RoutineDriver.Run(new OtaUpdater(progress, Shapes, manifestUrl, _gameData, build: installed).Run());

        // The rejected version 3 leaves the earlier cache in use: version 2 with its three levels,
        // not five.
        Assert.Equal(2, progress.LoadLevelsContentVersion());
        Assert.Equal(3, OtaUpdater.LoadCachedLevels(progress, Shapes, _gameData, installed)?.Count);
    }

    [Fact]
    public async Task PublishedAppPackage_IsOfferedWithAWebAddressThatServesIt()
    {
        var package = Path.Combine(_gameData, "game.apk");
        var bytes = new byte[] { 0x50, 0x4B, 3, 4, 1, 2, 3 };
        await File.WriteAllBytesAsync(package, bytes);
        Assert.Equal(0, await Command("publish-app", package, "--version-code", "1", "--build-id", "7", "--version-name", "1.0.7", "--notes", "Faster rows"));
        var offers = new List<UpdateManifest>();
        // Installed build 6 is below the published build id 7, so one offer is raised. The second
        // updater differs only in having 7 installed, which gives none.
        var updater = new OtaUpdater(new ProgressRepository(new MemoryKeyValueStore()), Shapes, BaseUrl + "/ota/manifest.txt", _gameData, build: new BuildVersion(1, 1, 6));
        updater.AppUpdateAvailable += offers.Add;

        RoutineDriver.Run(updater.Run());

        var offer = Assert.Single(offers);
        Assert.Equal("1.0.7", offer.VersionName);
        Assert.Equal("Faster rows", offer.Notes);
        var address = ApkInstaller.WebAddress(offer.ApkUrl);
        Assert.NotNull(address);
        using var http = new HttpClient();
        Assert.Equal(bytes, await http.GetByteArrayAsync(address));

        // The same build installed: nothing to offer.
        offers.Clear();
        // The installed build is fixed in the constructor, so a new updater is needed, and the
        // handler has to be attached to it again.
        updater = new OtaUpdater(new ProgressRepository(new MemoryKeyValueStore()), Shapes, BaseUrl + "/ota/manifest.txt", _gameData, build: new BuildVersion(1, 1, 7));
        updater.AppUpdateAvailable += offers.Add;
        RoutineDriver.Run(updater.Run());
        Assert.Empty(offers);
    }

    private async Task<int> Publish(string pack, int version)
    {
        // The version is part of the file name, so packs published in one test do not overwrite
        // each other.
        var file = Path.Combine(_gameData, "pack-" + version + ".txt");
        await File.WriteAllTextAsync(file, pack);
        return await Command("publish-levels", file, "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private async Task<int> Command(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await ServerCommandLine.RunAsync([.. args, "--base-url", BaseUrl, "--data", _serverData], output, error);
        // A failed command ends the test here with its own error text as the message, so callers
        // only get to see exit code 0.
        Assert.True(exit == 0, error.ToString());
        return exit;
    }

    /// <summary>
    /// One simulated device with its own store, profile and client. Each wrapper runs a client
    /// routine to its end before returning, so calls on players happen strictly one after another.
    /// </summary>
    private sealed class Player
    {
        public Player(string name, long points, string baseUrl)
        {
            // Store has an initializer, so it exists before this body runs; the client in turn
            // needs the finished profile.
            Profile = new PlayerProfile(Store);
            Profile.SetName(name);
            Points = points;
            // Points is read through the lambda when the client asks for it, so setting the
            // property later changes the next submission without a new client.
            Client = new LeaderboardClient(Profile, () => Points, () => "none", baseUrl);
        }

        public MemoryKeyValueStore Store { get; } = new();

        public PlayerProfile Profile { get; }

        public LeaderboardClient Client { get; }

        public long Points { get; set; }

        public bool Submit()
        {
            // Stays false if the routine ends without calling back, so a lost callback fails the
            // caller's assertion.
            var ok = false;
            RoutineDriver.Run(Client.Submit(result => ok = result));
            return ok;
        }

        public LeaderboardClient.Snapshot Fetch(int limit)
        {
            LeaderboardClient.Snapshot? snapshot = null;
            RoutineDriver.Run(Client.Fetch(limit, s => snapshot = s));
            // Without a callback this is null despite the return type, and the test fails at its
            // first use of the snapshot.
            return snapshot!;
        }

        public string? Backup(string snapshot)
        {
            string? code = null;
            RoutineDriver.Run(Client.Backup(snapshot, c => code = c));
            return code;
        }

        public string? Restore(string code)
        {
            string? data = null;
            RoutineDriver.Run(Client.Restore(code, d => data = d));
            return data;
        }

        public bool Delete()
        {
            var ok = false;
            RoutineDriver.Run(Client.DeleteOnlineData(result => ok = result));
            return ok;
        }
    }
}
