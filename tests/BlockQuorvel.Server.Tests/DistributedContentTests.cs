/*
 * Runs the publish and migrate commands in process through ServerCommandLine and checks the result
 * from two sides: over HTTP from running servers, and by SQL on the content tables. RunAsync
 * returns the exit code with the captured output, and ManifestOnceItHasAsync bridges the delay
 * between a publish and the moment a server shows it. The tests therefore wait for the new
 * manifest line before they request the newly published file. Input files live in a temporary
 * folder that belongs to one test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using BlockQuorvel.Server.Tests.Engines;
using Npgsql;

namespace BlockQuorvel.Server.Tests;

/// <summary>Content published into PostgreSQL: served alike by every server, one winner per version, copied by the migration.</summary>
public sealed class DistributedContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid keeps one test's pack files apart
    /// from another's.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bq-content-tests-" + Guid.NewGuid().ToString("N"));

    public DistributedContentTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// Pooled SQLite connections can hold database files open after a server has stopped, which on
    /// Windows blocks deleting them, so the pools are emptied before the folder goes.
    /// </summary>
    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A pack of <paramref name="levels"/> copies of the one valid level.</summary>
    internal static string Pack(int levels) =>
        string.Concat(Enumerable.Range(1, levels).Select(i => PublishCommandsTests.OneLevel.Replace("level 1", "level " + i, StringComparison.Ordinal)));

    /// <summary>
    /// Reads the table directly, past any server's memory. With no row, ExecuteScalar returns null,
    /// which becomes an empty string, so the caller's comparison fails with a readable message.
    /// </summary>
    internal static string PublishedManifest(string postgres)
    {
        using var connection = new NpgsqlConnection(postgres);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT text FROM bq_content_manifest;", connection);
        return command.ExecuteScalar() as string ?? string.Empty;
    }

    /// <summary>
    /// PostgreSQL hashes the stored bytes itself and compares the hex text with the sha256 column,
    /// so each row is checked without fetching its content. The fixed order lets callers compare
    /// the list directly.
    /// </summary>
    internal static List<(string Name, string Sha)> PublishedFiles(string postgres)
    {
        using var connection = new NpgsqlConnection(postgres);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT name, sha256, encode(sha256(bytes), 'hex') = sha256 FROM bq_content_files ORDER BY name;", connection);
        using var reader = command.ExecuteReader();
        var files = new List<(string, string)>();
        while (reader.Read())
        {
            Assert.True(reader.GetBoolean(2), "the stored digest is the digest of the stored bytes");
            files.Add((reader.GetString(0), reader.GetString(1)));
        }

        return files;
    }

    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Captures both writers so that a failed exit can be reported with the command's own error
    /// text. After 60 seconds WaitAsync throws a TimeoutException, which fails the test but does
    /// not stop the command.
    /// </summary>
    private static async Task<(int Exit, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await ServerCommandLine.RunAsync(args, output, error).WaitAsync(TimeSpan.FromSeconds(60));
        return (exit, output.ToString(), error.ToString());
    }

    // A server learns of a publish by a notification: wait for it, without asking for a speed.
    private static async Task<string> ManifestOnceItHasAsync(TestServer server, string line)
    {
        // Asks up to 200 times with a 50 ms pause after each miss, so it gives up after some ten
        // seconds plus the requests' own time. It then returns the last text instead of throwing,
        // so the caller must assert on it. An unsuccessful answer counts as empty text.
        var text = string.Empty;
        for (var attempt = 0; attempt < 200 && !text.Contains(line, StringComparison.Ordinal); attempt++)
        {
            using var response = await server.Http.GetAsync("/ota/manifest.txt");
            text = response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync() : string.Empty;
            if (!text.Contains(line, StringComparison.Ordinal))
            {
                await Task.Delay(50);
            }
        }

        return text;
    }

    private static async Task<HttpStatusCode> StatusAsync(TestServer server, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Server.BaseAddress + path.TrimStart('/'), UriKind.Absolute));
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    [NeedsEnginesFact]
    public async Task What_is_published_to_postgres_is_served_by_every_server_with_the_headers_of_a_file()
    {
        using var engines = SharedEngines.Start();
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        // The key is made before either server starts, so both load the same one from the shared
        // folder. A server whose key differs from the first one's is refused at start.
        BlockQuorvel.Server.Storage.BackupLookupKey.LoadOrCreate(data, out _);
        await using var first = await TestServer.StartAsync(GameServerOptions.DistributedStore, data: data, engines: engines);
        await using var second = await TestServer.StartAsync(GameServerOptions.DistributedStore, data: data, engines: engines);
        TestServer[] servers = [first, second];
        Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(first, "/ota/manifest.txt"));

        var levels = await RunAsync("publish-levels", WriteFile("pack.txt", Pack(2)), "--version", "1", "--base-url", "https://game.example", "--postgres", engines.PostgreSql);
        Assert.True(levels.Exit == 0, levels.Error);
        // WriteAllText writes UTF-8 without a byte order mark, so hashing the same text as UTF-8
        // gives the digest of the published file.
        var sha = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Pack(2))));
        foreach (var server in servers)
        {
            Assert.Equal($"# BlockQuorvel update manifest\nlevelsVersion=1\nlevelsUrl=https://game.example/ota/levels-1.txt\nlevelsSha256={sha}\n", await ManifestOnceItHasAsync(server, "levelsVersion=1"));
            using var pack = await server.Http.GetAsync("/ota/levels-1.txt");
            Assert.Equal(Pack(2), await pack.Content.ReadAsStringAsync());
            Assert.Equal(("text/plain", "no-cache", (long?)Encoding.UTF8.GetByteCount(Pack(2))), (pack.Content.Headers.ContentType?.MediaType, pack.Headers.CacheControl?.ToString(), pack.Content.Headers.ContentLength));
            Assert.NotNull(pack.Headers.ETag);

            // Sending the ETag back must give 304. With no-cache a client asks each time, but it
            // downloads the body again only after a change.
            using var again = new HttpRequestMessage(HttpMethod.Get, "/ota/levels-1.txt");
            again.Headers.IfNoneMatch.Add(pack.Headers.ETag);
            using var unchanged = await server.Http.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
            using var head = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/ota/levels-1.txt"));
            Assert.Equal((HttpStatusCode.OK, pack.Content.Headers.ContentLength), (head.StatusCode, head.Content.Headers.ContentLength));
        }

        // Only what is published is served: not the data folder's files, nothing beside or above it.
        Directory.CreateDirectory(Path.Combine(data, "ota"));
        File.WriteAllText(Path.Combine(data, "ota", "stray.txt"), "from the folder");
        // Covers a file that exists on disk but was not published, an unpublished version, the
        // bare folder, encoded ways up to the key file, a doubled slash, and another letter case,
        // since names match exactly.
        foreach (var path in new[] { "/ota/stray.txt", "/ota/levels-2.txt", "/ota/", "/ota/..%2fbackup-lookup.key", "/ota/%2e%2e/backup-lookup.key", "/ota//levels-1.txt", "/ota/LEVELS-1.TXT" })
        {
            Assert.True(await StatusAsync(first, path) == HttpStatusCode.NotFound, path);
        }

        using var missing = await first.Http.GetAsync("/ota/levels-9.txt");
        Assert.True((await first.ReadJsonAsync(missing)).TryGetProperty("error", out _));

        var app = await RunAsync("publish-app", WriteFile("BlockQuorvel.apk", "package bytes"), "--version-code", "3", "--base-url", "https://game.example", "--postgres", engines.PostgreSql);
        Assert.True(app.Exit == 0, app.Error);
        foreach (var server in servers)
        {
            // Waits for the package's line, then looks for the levels line: publishing one kind of
            // content must keep what the manifest says of the other.
            Assert.Contains("levelsVersion=1\n", await ManifestOnceItHasAsync(server, "apkUrl=https://game.example/ota/app-3.apk"), StringComparison.Ordinal);
            using var package = await server.Http.GetAsync("/ota/app-3.apk");
            Assert.Equal("package bytes", await package.Content.ReadAsStringAsync());
            Assert.Equal("application/vnd.android.package-archive", package.Content.Headers.ContentType?.MediaType);
        }
    }

    [NeedsEnginesFact]
    public async Task While_postgres_is_down_the_manifest_is_still_served_and_a_publish_after_it_returns_arrives()
    {
        // This test kills PostgreSQL, so it takes StartOwn where the tests that leave the database
        // running take Start.
        using var engines = SharedEngines.StartOwn();
        await using var server = await TestServer.StartAsync(GameServerOptions.DistributedStore, engines: engines);
        var first = await RunAsync("publish-levels", WriteFile("pack.txt", Pack(1)), "--version", "1", "--base-url", "http://h", "--postgres", engines.PostgreSql);
        Assert.True(first.Exit == 0, first.Error);
        // Without this wait the kill could come before the server had learned of version 1, and
        // there would be no manifest to go on serving.
        Assert.Contains("levelsVersion=1", await ManifestOnceItHasAsync(server, "levelsVersion=1"), StringComparison.Ordinal);

        engines.PostgresServer.Kill();
        Assert.Contains("levelsVersion=1", await server.Http.GetStringAsync("/ota/manifest.txt"), StringComparison.Ordinal);
        using (var pack = await server.Http.GetAsync("/ota/levels-1.txt"))
        {
            // Never asked for before, so not in memory: a 503 to try again, not a 404 that says there is none.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, pack.StatusCode);
        }

        engines.PostgresServer.Run();
        var second = await RunAsync("publish-levels", WriteFile("pack.txt", Pack(2)), "--version", "2", "--base-url", "http://h", "--postgres", engines.PostgreSql);
        Assert.True(second.Exit == 0, second.Error);
        Assert.Contains("levelsVersion=2", await ManifestOnceItHasAsync(server, "levelsVersion=2"), StringComparison.Ordinal);
        // The pack of version 1 stays available after version 2 is published, and the earlier 503
        // did not stick to its path.
        Assert.Equal(Pack(1), await server.Http.GetStringAsync("/ota/levels-1.txt"));
    }

    [NeedsEnginesFact]
    public async Task Publishers_racing_for_one_version_have_one_winner_and_the_manifest_names_its_pack()
    {
        var postgres = SharedEngines.CreateDatabase();
        // The packs hold one to six levels, so each has its own digest and the stored file can be
        // traced to a single publisher.
        var packs = Enumerable.Range(1, 6).Select(levels => WriteFile($"pack-{levels}.txt", Pack(levels))).ToArray();

        // Task.Run puts each command on the thread pool, so the part before its first await can
        // overlap with the others as well.
        var results = await Task.WhenAll(packs.Select(pack => Task.Run(() => RunAsync("publish-levels", pack, "--version", "1", "--base-url", "http://h", "--postgres", postgres))));

        var winner = Assert.Single(results, r => r.Exit == 0);
        // The losers must fail on the version rule, with a message a publisher can act on, and not
        // on a raw database conflict.
        Assert.All(results.Where(r => r.Exit != 0), r => Assert.Contains("must be greater than the published levelsVersion 1", r.Error, StringComparison.Ordinal));
        var file = Assert.Single(PublishedFiles(postgres));
        Assert.Equal("levels-1.txt", file.Name);
        Assert.Contains("levelsSha256=" + file.Sha + "\n", PublishedManifest(postgres), StringComparison.Ordinal);
        // The second word of the winner's output is its level count. If it reads 3, the stored
        // digest must be that of Pack(3).
        var winnerLevels = int.Parse(winner.Output.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Pack(winnerLevels)))), file.Sha);
    }

    [NeedsEnginesFact]
    public async Task Migrating_copies_the_published_content_once_and_keeps_what_postgres_has()
    {
        using var engines = SharedEngines.Start();
        var source = Path.Combine(_root, "old");
        var target = Path.Combine(_root, "new");
        var content = Path.Combine(source, "ota");
        Directory.CreateDirectory(Path.Combine(content, "packs"));
        // Running a single-machine server once and stopping it leaves a database in the source
        // folder for the migration to read.
        await using (var single = await TestServer.StartAsync(data: source))
        {
            (await single.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 5))).Dispose();
        }

        string[] migrate = ["migrate", "--from-sqlite", source, "--postgres", engines.PostgreSql, "--redis", engines.Redis.Connection, "--data", target];

        // A manifest the game would ignore stops the migration before anything is copied.
        File.WriteAllText(Path.Combine(content, "manifest.txt"), "=5\n");
        // The error has to name the offending line. That bq_bindings does not exist afterwards
        // shows that the manifest is checked even before the tables are created.
        var refused = await RunAsync(migrate);
        Assert.True(refused.Exit == 2 && refused.Error.Contains("line 1", StringComparison.Ordinal), refused.Error);
        using (var connection = new NpgsqlConnection(engines.PostgreSql))
        {
            connection.Open();
            using var tables = new NpgsqlCommand("SELECT COUNT(*) FROM information_schema.tables WHERE table_name = 'bq_bindings';", connection);
            Assert.Equal(0L, (long)tables.ExecuteScalar()!);
        }

        File.Delete(Path.Combine(content, "manifest.txt"));
        var published = await RunAsync("publish-levels", WriteFile("pack.txt", Pack(1)), "--version", "4", "--base-url", "http://h", "--data", source);
        Assert.True(published.Exit == 0, published.Error);
        File.WriteAllBytes(Path.Combine(content, "packs", "app-2.apk"), [1, 2, 3]);
        // A dot file, an unfinished .tmp file and a symbolic link out of the folder must stay
        // behind, so just the pack and the package are copied.
        File.WriteAllText(Path.Combine(content, ".hidden"), "not served");
        File.WriteAllText(Path.Combine(content, "levels-5.txt.tmp"), "half written");
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "not served");
        File.CreateSymbolicLink(Path.Combine(content, "link.txt"), Path.Combine(_root, "outside.txt"));

        var firstRun = await RunAsync(migrate);
        var secondRun = await RunAsync(migrate);

        Assert.True(firstRun.Exit == 0, firstRun.Error);
        Assert.Contains("published 2 files and the manifest from " + content + " (0 already published were kept)", firstRun.Output, StringComparison.Ordinal);
        Assert.True(secondRun.Exit == 0, secondRun.Error);
        Assert.Contains("published 0 files, the manifest already published was kept from " + content + " (2 already published were kept)", secondRun.Output, StringComparison.Ordinal);
        Assert.Equal(["levels-4.txt", "packs/app-2.apk"], PublishedFiles(engines.PostgreSql).Select(f => f.Name));
        Assert.Equal(File.ReadAllText(Path.Combine(content, "manifest.txt")), PublishedManifest(engines.PostgreSql));

        // The server starts on the folder given to the migration as --data, not on the old one, so
        // its answers cannot come from the source's ota folder.
        await using var server = await TestServer.StartAsync(GameServerOptions.DistributedStore, data: target, engines: engines);
        Assert.Equal(File.ReadAllText(Path.Combine(content, "manifest.txt")), await server.Http.GetStringAsync("/ota/manifest.txt"));
        Assert.Equal([1, 2, 3], await server.Http.GetByteArrayAsync("/ota/packs/app-2.apk"));
        Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(server, "/ota/link.txt"));

        // What is published in PostgreSQL afterwards is not set back by another run.
        var newer = await RunAsync("publish-levels", WriteFile("pack.txt", Pack(1)), "--version", "5", "--base-url", "http://h", "--postgres", engines.PostgreSql);
        // The source folder still says version 4 while PostgreSQL now says 5, so a run that
        // overwrote the manifest would bring back 4.
        Assert.True(newer.Exit == 0, newer.Error);
        Assert.Equal(0, (await RunAsync(migrate)).Exit);
        Assert.Contains("levelsVersion=5", PublishedManifest(engines.PostgreSql), StringComparison.Ordinal);
    }
}
