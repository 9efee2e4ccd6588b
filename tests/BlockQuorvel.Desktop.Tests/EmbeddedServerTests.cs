/*
 * Tests the server that runs within the game process, from its files on disk to requests made by
 * the real leaderboard client. EmbeddedServer.Start returns before the server listens, so tests
 * wait on the endpoint's Settled event, through WaitSettled or Settle, before reading its address.
 * Client requests are routines that advance only while RunOnHost steps a headless host. Choose is
 * checked for each way of picking an endpoint: offline, a given server, a configured one or the
 * embedded one.
 */
using System.Collections;
using BlockQuorvel.Desktop;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>The game server inside the game: its folder, its key and the real client against it.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own empty folder. Servers are
    /// disposed inside the tests, before Dispose deletes the folder beneath them.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("bq-embedded-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Returns null when the endpoint settled without a server; only a wait of over 30 seconds
    /// fails here.
    /// </summary>
    private static string? WaitSettled(OnlineEndpoint endpoint)
    {
        Assert.True(endpoint.Settled.Wait(TimeSpan.FromSeconds(30)), "the server neither started nor failed");
        return endpoint.BaseUrl;
    }

    /// <summary>
    /// For tests that need a running server: an offline outcome throws with the endpoint's own
    /// problem text.
    /// </summary>
    private static string Settle(EmbeddedServer server) =>
        WaitSettled(server.Endpoint) ?? throw new InvalidOperationException("offline: " + server.Endpoint.Problem);

    /// <summary>Runs a routine on a headless host, frame by frame, until it ends.</summary>
    private static void RunOnHost(GameHost host, IEnumerator routine)
    {
        // The routine moves on only when the host steps. The short sleep leaves time for the
        // server and network work on other threads, and the deadline turns a stuck request into a
        // failure.
        var running = host.Root.StartRoutine(routine);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (running.IsRunning)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not end");
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Start_ListensOnLoopbackWithAnOwnerOnlyKey_AndTheNextStartReusesTheKeyAndThePortWhileItIsFree()
    {
        string key;
        string firstUrl;
        // The block disposes the first server, which frees its port for the second start.
        using (var server = EmbeddedServer.Start(_data))
        {
            firstUrl = Settle(server);
            key = server.Endpoint.AppKey;
            Assert.Equal(64, key.Length);
            // The signer's key is reached through the type, so it is shared by the process, and it
            // must match the endpoint's key once the server has settled.
            Assert.Equal(key, ServerSigner.AppKey);
            var address = new Uri(firstUrl);
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.Equal(firstUrl + "/ota/manifest.txt", server.Endpoint.ManifestUrl);

            var keyFile = Path.Combine(_data, EmbeddedServer.FolderName, EmbeddedServer.KeyFileName);
            Assert.Equal(key, File.ReadAllText(keyFile));
            // Unix file modes are not supported on Windows, where reading them throws.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(keyFile));
                // The folder needs the execute bit as well, since without it the owner could not
                // open files inside.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.DataDirectory));
            }

            Assert.True(File.Exists(Path.Combine(_data, EmbeddedServer.FolderName, "blockquorvel.db")));
        }

        using var again = EmbeddedServer.Start(_data);
        Assert.Equal(firstUrl, Settle(again));
        Assert.Equal(key, again.Endpoint.AppKey);
        Assert.Equal(new Uri(firstUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(_data, EmbeddedServer.FolderName, EmbeddedServer.PortFileName)).Trim());

        // A remembered port that another program holds now gives way to a free one.
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, new Uri(firstUrl).Port);
        // The listener binds its port only in Start, so the second server has to let go of it
        // first. The using declaration disposes that server again at the end, so Dispose must
        // tolerate a second call.
        again.Dispose();
        holder.Start();
        using var third = EmbeddedServer.Start(_data);
        Assert.NotEqual(firstUrl, Settle(third));
        holder.Stop();
    }

    [Fact]
    public void Client_RequestsMadeWhileTheServerStarts_WaitAndRoundTripThroughIt()
    {
        using var host = GameHost.CreateHeadless(540, 960);
        // The submission is started at once, long before the server listens (tens of milliseconds).
        using var server = EmbeddedServer.Start(_data);
        var profile = new PlayerProfile(new MemoryKeyValueStore());
        profile.SetName("Ada");
        // The score and the "none" text are read through callbacks, and both must come back in the
        // fetched entry.
        var client = new LeaderboardClient(profile, () => 4321, () => "none", server.Endpoint);

        bool submitted = false;
        LeaderboardClient.Snapshot? list = null;
        // There is no Settle call before this on purpose: the request itself must wait for the
        // server. Submit runs to its end before Fetch starts, so the entry is there to be listed.
        RunOnHost(host, client.Submit(ok => submitted = ok));
        RunOnHost(host, client.Fetch(10, s => list = s));

        Assert.True(submitted);
        Assert.NotNull(list);
        Assert.True(list.Ok);
        // Rank 1 and a total of 1 follow from a new data folder with a single submission.
        Assert.Equal(new LeaderboardClient.Entry(1, "Ada", 4321, "none", true), list.Me);
        Assert.Equal(1, list.Total);
    }

    [Fact]
    public void Key_AKeyFileOthersCanReadIsTightened_AndAnEmptyOneReplaced()
    {
        var folder = Path.Combine(_data, EmbeddedServer.FolderName);
        Directory.CreateDirectory(folder);
        var keyFile = Path.Combine(folder, EmbeddedServer.KeyFileName);
        var existing = new string('a', 64);
        // The line break must not become part of the key: the loaded value is compared with the 64
        // characters alone.
        File.WriteAllText(keyFile, existing + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(keyFile, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        Assert.Equal(existing, EmbeddedServer.LoadOrCreateKey(folder));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(keyFile));
        }

        File.WriteAllText(keyFile, string.Empty);
        var made = EmbeddedServer.LoadOrCreateKey(folder);
        Assert.Equal(64, made.Length);
        // Loading again gives the same key, which shows that the new one was written to the file
        // and not just returned.
        Assert.Equal(made, EmbeddedServer.LoadOrCreateKey(folder));
    }

    [Fact]
    public void Choose_FollowsTheOptions()
    {
        // The key differs from any generated one, so the assertions can tell whether an endpoint
        // took its key from the settings or from the embedded server.
        var settings = new OnlineSettings("http://127.0.0.1:5080", "http://127.0.0.1:5080/ota/manifest.txt", "settings-key");

        var offline = EmbeddedServer.Choose(DesktopOptions.Parse(["--offline"]), _data, settings, out var none);
        Assert.Null(none);
        Assert.Equal(OnlineEndpoint.EndpointState.Offline, offline.State);
        Assert.Null(offline.BaseUrl);

        var standalone = EmbeddedServer.Choose(DesktopOptions.Parse(["--server", "https://scores.example/"]), _data, settings, out none);
        Assert.Null(none);
        Assert.Equal("https://scores.example", standalone.BaseUrl);
        // The manifest address is built from the server given on the command line, not taken from
        // the settings; only the key comes from there.
        Assert.Equal("https://scores.example/ota/manifest.txt", standalone.ManifestUrl);
        Assert.Equal("settings-key", standalone.AppKey);
        // No embedded server has touched the disk so far. This check has to stay ahead of the
        // embedded case below, which creates that folder.
        Assert.False(Directory.Exists(Path.Combine(_data, EmbeddedServer.FolderName)));

        var configured = EmbeddedServer.Choose(DesktopOptions.Parse([]), _data, settings with { ServerConfigured = true }, out none);
        Assert.Null(none);
        Assert.Equal("http://127.0.0.1:5080", configured.BaseUrl);
        Assert.Equal("settings-key", configured.AppKey);

        // The out parameter hands the started server to the caller, who must dispose it; it is
        // null when no server was started.
        var embedded = EmbeddedServer.Choose(DesktopOptions.Parse([]), _data, settings, out var started);
        using (started)
        {
            Assert.NotNull(started);
            Assert.Same(started.Endpoint, embedded);
            Settle(started);
            Assert.NotEqual("settings-key", embedded.AppKey);
        }

        // A data folder that cannot hold the server leaves the run offline rather than failing it.
        var blocked = Path.Combine(_data, "blocked");
        // A plain file stands where the data folder should be, so the server's folder cannot be
        // created under it.
        File.WriteAllText(blocked, "not a folder");
        var fallback = EmbeddedServer.Choose(DesktopOptions.Parse([]), blocked, settings, out var failed);
        using (failed)
        {
            Assert.Null(WaitSettled(fallback));
            Assert.Equal(OnlineEndpoint.EndpointState.Offline, fallback.State);
            Assert.NotNull(fallback.Problem);
        }
    }

    [Fact]
    public void Client_Offline_AnswersEveryRequestAsFailedWithoutSending()
    {
        using var host = GameHost.CreateHeadless(540, 960);
        var client = new LeaderboardClient(new PlayerProfile(new MemoryKeyValueStore()), () => 1, () => "none", OnlineEndpoint.Offline());
        host.Start(_ => { });
        client.Host = host.Root;

        // The starting values differ from the expected results, so a callback that never ran would
        // fail the assertions: Assert.False rejects null, and "unset" is not null.
        bool? submitted = null;
        string? code = "unset";
        LeaderboardClient.Snapshot? list = null;
        RunOnHost(host, client.Submit(ok => submitted = ok));
        RunOnHost(host, client.Backup("{}", c => code = c));
        RunOnHost(host, client.Fetch(10, s => list = s));
        // This call takes no callback, so IsSubmitting is what shows that no submission was left
        // running.
        client.SubmitSoon(force: true);

        Assert.False(submitted);
        Assert.Null(code);
        Assert.False(list!.Ok);
        Assert.False(client.IsSubmitting);
        Assert.Equal(string.Empty, client.BaseUrl);
    }
}
