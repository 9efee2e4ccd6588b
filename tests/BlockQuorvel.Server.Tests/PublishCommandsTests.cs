/*
 * Runs the publish commands in-process through ServerCommandLine.RunAsync and checks the exit
 * code, the printed text and what ends up published. Most tests take a store name: SeedManifest
 * puts a manifest in place, Target supplies the arguments that aim the command at that same store,
 * and ManifestOf, FilesOf and ReadPublished read the result back from the folder or from
 * PostgreSQL. The refusal tests are driven by tables whose placeholders become real files only
 * while the test runs. A test instance has its own temporary folder and, on first use, its own
 * database, so seeding, publishing and reading back must go through the same instance.
 */
using System.Security.Cryptography;
using BlockQuorvel.Core;
using BlockQuorvel.Server.Content;
using BlockQuorvel.Server.Tests.Engines;
using Npgsql;

namespace BlockQuorvel.Server.Tests;

public sealed class PublishCommandsTests : IDisposable
{
    // One level of the game's own pack: a small pack that parses and validates.
    internal const string OneLevel = """
        level 1
        seed 7936
        goal diamond 1
        stars 320 576
        grid
        D.#..##.
        ...#..#.
        ........
        #.#D....
        ........
        ........
        ....#...
        ........
        end

        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the random suffix gives each case a folder
    /// that no other case writes to.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bq-publish-tests-" + Guid.NewGuid().ToString("N"));

    public PublishCommandsTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// The commands get the parent folder "data" as --data, so these tests rely on them publishing
    /// into its "ota" subfolder. The constructor creates only the root; until SeedManifest or a
    /// command has created this folder, Manifest and FilesOf throw for the folder store.
    /// </summary>
    private string Content => Path.Combine(_root, "data", "ota");

    private string Manifest => File.ReadAllText(Path.Combine(Content, "manifest.txt"));

    // The database of a test of the distributed store, made on first use.
    private string? _postgres;

    /// <summary>
    /// Later reads return the same connection string, so the seed, the command's --postgres
    /// argument and the checks all meet in one database. Cases of the folder store never ask for it
    /// and need no PostgreSQL.
    /// </summary>
    private string Postgres => _postgres ??= SharedEngines.CreateDatabase();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The stores, each with the publish commands' arguments that aim at it.</summary>
    public static IEnumerable<string> StoreNames => TestServer.AvailableStores;

    public static TheoryData<string> Stores => TestServer.Stores;

    /// <summary>
    /// A store name other than the SQLite one is taken to mean PostgreSQL. The option and its value
    /// are separate elements, ready to be spread into an argument list.
    /// </summary>
    private string[] Target(string store) => store == GameServerOptions.SqliteStore ? ["--data", Path.Combine(_root, "data")] : ["--postgres", Postgres];

    /// <summary>
    /// Puts the text in place exactly as given, without going through a publish command, so a test
    /// can start from a manifest that the commands themselves would not write.
    /// </summary>
    private void SeedManifest(string store, string text)
    {
        if (store == GameServerOptions.SqliteStore)
        {
            Directory.CreateDirectory(Content);
            File.WriteAllText(Path.Combine(Content, "manifest.txt"), text);
            return;
        }

        using var connection = new NpgsqlConnection(Postgres);
        connection.Open();
        // The database is new and no command has touched it yet, so the tables must be made first.
        // The UPDATE below inserts nothing: it relies on a manifest row being there after this
        // call.
        DistributedContent.EnsureSchema(connection);
        using var command = new NpgsqlCommand("UPDATE bq_content_manifest SET text = @text;", connection);
        command.Parameters.AddWithValue("text", text);
        command.ExecuteNonQuery();
    }

    private string ManifestOf(string store) => store == GameServerOptions.SqliteStore ? Manifest : DistributedContentTests.PublishedManifest(Postgres);

    // Published files besides the manifest (and, in the folder, nothing half-written).
    private string[] FilesOf(string store) => store == GameServerOptions.SqliteStore
        ? [.. Directory.GetFiles(Content).Select(Path.GetFileName).Where(name => name != "manifest.txt").Order(StringComparer.Ordinal)!]
        : [.. DistributedContentTests.PublishedFiles(Postgres).Select(file => file.Name)];

    /// <summary>
    /// A name that was not published shows up differently per store: reading the file throws, while
    /// the query yields null, which then fails in the caller's assertion.
    /// </summary>
    private byte[] ReadPublished(string store, string name)
    {
        if (store == GameServerOptions.SqliteStore)
        {
            return File.ReadAllBytes(Path.Combine(Content, name));
        }

        using var connection = new NpgsqlConnection(Postgres);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT bytes FROM bq_content_files WHERE name = @name;", connection);
        command.Parameters.AddWithValue("name", name);
        return (byte[])command.ExecuteScalar()!;
    }

    /// <summary>
    /// Files go into the root, outside data/ota, so an input is never mistaken for published
    /// content by FilesOf. WriteAllText writes UTF-8 without a byte order mark and replaces a file
    /// of the same name, which lets a test write "one.txt" twice.
    /// </summary>
    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Returns the exit code instead of asserting it, since many tests expect a failure. A command
    /// that hangs ends the test with a TimeoutException after 60 seconds instead of stalling the
    /// whole run.
    /// </summary>
    private async Task<(int Exit, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await ServerCommandLine.RunAsync(args, output, error).WaitAsync(TimeSpan.FromSeconds(60));
        return (exit, output.ToString(), error.ToString());
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Publishing_levels_copies_the_pack_and_points_the_manifest_at_it(string store)
    {
        // The seed holds a comment, a key that is not about levels, and levelsUrl twice. The
        // expected manifest keeps the first two as they were, has a single levelsUrl where the
        // pair stood, and gains levelsSha256 at the end.
        SeedManifest(store, "# ours\nversionCode=4\nlevelsVersion=1\nlevelsUrl=old\nlevelsUrl=older\n");
        var pack = WriteFile("pack.txt", OneLevel);

        // The base URL ends in a slash here, yet the expected levelsUrl has just one slash before
        // "ota".
        var (exit, output, error) = await RunAsync(["publish-levels", pack, "--version", "2", "--base-url", "https://game.example/", .. Target(store)]);

        Assert.True(exit == 0, error);
        Assert.Contains("Published 1 levels as version 2", output, StringComparison.Ordinal);
        var published = ReadPublished(store, "levels-2.txt");
        Assert.Equal(OneLevel, System.Text.Encoding.UTF8.GetString(published));
        // The digest is taken from the bytes read back from the store, so the manifest is checked
        // against what was really published and not against the input file.
        var sha = Convert.ToHexStringLower(SHA256.HashData(published));
        Assert.Equal($"# ours\nversionCode=4\nlevelsVersion=2\nlevelsUrl=https://game.example/ota/levels-2.txt\nlevelsSha256={sha}\n", ManifestOf(store));
    }

    [Fact]
    public async Task A_published_pack_is_served_with_the_digest_of_the_manifest()
    {
        await using var server = await TestServer.StartAsync();
        // The pack starts with a byte order mark. GetStringAsync drops such a mark while decoding,
        // so comparing the text would not reveal one; the digest check at the end would, because
        // it hashes the decoded text and matches only if the manifest's digest was computed
        // without the mark.
        var pack = WriteFile("pack.txt", "\uFEFF" + OneLevel);

        var (exit, _, error) = await RunAsync("publish-levels", pack, "--version", "1", "--base-url", server.Server.BaseAddress.ToString(), "--data", server.DataDirectory);

        Assert.True(exit == 0, error);
        // Lines without "=" such as the header comment are skipped, and the split is at the first
        // "=", so a value may contain more of them. ToDictionary throws on a repeated key, which
        // would fail the test.
        var manifest = (await server.Http.GetStringAsync("/ota/manifest.txt")).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        using var http = new HttpClient();
        // Follows the address from the manifest with a plain client, so a wrong base URL or path
        // in levelsUrl fails here.
        var text = await http.GetStringAsync(manifest["levelsUrl"]);
        Assert.Equal(OneLevel, text);
        Assert.Equal(manifest["levelsSha256"], BlockQuorvel.Gameplay.ServerSigner.Sha256Hex(text));
    }

    /// <summary>
    /// Rows are judged against the manifest seeded by the test: versionCode 4, buildId 2,
    /// levelsVersion 1. Exit 2 stands for a mistake in the command line, exit 1 for a well-formed
    /// command that is refused or fails. Version code 3 with build 9 is refused because the code is
    /// compared before the build; code 4 with build 1 is refused because 1 is below 2. Text in
    /// braces is a placeholder that the test resolves.
    /// </summary>
    private static readonly (string Reason, string[] Args, int Exit, string Message)[] CommonRefusals =
    [
        ("a pack that does not parse", ["publish-levels", "{pack:garbage}", "--version", "2"], 1, "rejected"),
        ("a pack without levels", ["publish-levels", "{pack:# nothing\n}", "--version", "2"], 1, "rejected"),
        ("a pack of more levels than the game keeps stars for", ["publish-levels", "{2001 levels}", "--version", "2"], 1, "at most 2000 can keep their stars"),
        ("a version not newer than the published one", ["publish-levels", "{pack}", "--version", "1"], 1, "greater than"),
        ("no version", ["publish-levels", "{pack}"], 2, "--version"),
        ("a version of zero", ["publish-levels", "{pack}", "--version", "0"], 2, "--version"),
        ("a missing file", ["publish-levels", "{missing}", "--version", "2"], 1, "does not exist"),
        ("a misspelt command", ["publish-level", "{pack}", "--version", "2"], 2, "unknown command publish-level"),
        ("an unknown option", ["publish-levels", "{pack}", "--version", "2", "--overwrite", "yes"], 2, "unknown option"),
        ("an option where a value belongs", ["publish-app", "{pack}", "--version-code", "5", "--notes", "--base-url", "http://x"], 2, "--notes needs a value"),
        ("an empty app package", ["publish-app", "{pack:}", "--version-code", "5"], 1, "is empty"),
        ("a base URL that is not http", ["publish-levels", "{pack}", "--version", "2", "--base-url", "ftp://x"], 2, "http"),
        ("a load count past its range", ["load", "--players", "999999999999"], 2, "--players must be an integer from 1 to 10,000,000"),
        ("a load duration of zero", ["load", "--seconds", "0"], 2, "--seconds must be an integer from 1 to 600"),
        ("a load option without a value", ["load", "--players"], 2, "--players needs a value"),
        ("an app older than the published one", ["publish-app", "{pack}", "--version-code", "3", "--build-id", "9"], 1, "not newer"),
        ("the published app again", ["publish-app", "{pack}", "--version-code", "4"], 1, "not newer"),
        ("an older build of the published app", ["publish-app", "{pack}", "--version-code", "4", "--build-id", "1"], 1, "not newer"),
    ];

    // Only for the publish commands aimed at PostgreSQL.
    private static readonly (string Reason, string[] Args, int Exit, string Message)[] PostgresRefusals =
    [
        ("a folder and PostgreSQL at once", ["publish-levels", "{pack}", "--version", "2", "--data", "{root}", "--postgres", "{postgres}"], 2, "--data and --content are for"),
        ("a connection string that is not one", ["publish-levels", "{pack}", "--version", "2", "--postgres", "Host=127.0.0.1;Bogus=1"], 2, "not a PostgreSQL connection string"),
        ("PostgreSQL that does not answer", ["publish-app", "{pack}", "--version-code", "9", "--postgres", "Host=127.0.0.1;Port=1;Username=bq"], 1, "BlockQuorvel publish: PostgreSQL: "),
    ];

    public static TheoryData<string, string, string[], int, string> Refusals()
    {
        var data = new TheoryData<string, string, string[], int, string>();
        foreach (var store in StoreNames)
        {
            // The folder store takes all 18 common rows. PostgreSQL takes the 15 whose command
            // starts with "publish-", the misspelt "publish-level" among them, plus its own 3; the
            // "load" rows have no store to aim at and run once only.
            foreach (var (reason, args, exit, message) in store == GameServerOptions.SqliteStore
                ? CommonRefusals
                : CommonRefusals.Where(row => row.Args[0].StartsWith("publish-", StringComparison.Ordinal)).Concat(PostgresRefusals))
            {
                data.Add(store, reason, args, exit, message);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_commands_say_why_and_leave_the_published_content_alone(string store, string reason, string[] args, int expectedExit, string message)
    {
        const string before = "versionCode=4\nbuildId=2\nlevelsVersion=1\n";
        SeedManifest(store, before);
        // Turns placeholders into real arguments, writing the files as it goes. For "{pack:...}"
        // the six-character prefix and the closing brace are cut off: "{pack:garbage}" gives a
        // file containing "garbage", and "{pack:}" gives an empty one. The generated pack has 2001
        // levels, one above the accepted 2000. The result is a list because options are appended
        // below.
        var resolved = args.Select(a => a switch
        {
            "{pack}" => WriteFile("pack.txt", OneLevel),
            "{missing}" => Path.Combine(_root, "missing.txt"),
            "{root}" => _root,
            "{2001 levels}" => WriteFile("big.txt", LevelTextFormat.Write(LevelGenerator.GenerateRange(2001))),
            "{postgres}" => Postgres,
            _ when a.StartsWith("{pack:", StringComparison.Ordinal) => WriteFile("bad.txt", a[6..^1]),
            _ => a,
        }).ToList();
        // The "load" rows are left as they are, since a base URL or a target could change the
        // reason for their refusal.
        if (resolved[0].StartsWith("publish", StringComparison.Ordinal))
        {
            // Rows that bring their own base URL keep it, because one of them is about that very
            // value.
            if (!resolved.Contains("--base-url"))
            {
                resolved.AddRange(["--base-url", "http://127.0.0.1:5080"]);
            }

            // A row with its own --postgres tests that connection string, or the clash with
            // --data, so no second target may be added. The checks below still read the seeded
            // store.
            if (!resolved.Contains("--postgres"))
            {
                resolved.AddRange(Target(store));
            }
        }

        var (exit, _, error) = await RunAsync([.. resolved]);

        // The row's reason goes into the failure text, which tells the many cases of this theory
        // apart.
        Assert.True(expectedExit == exit, $"{reason}: {exit} {error}");
        Assert.True(error.Contains(message, StringComparison.Ordinal), $"{reason}: {error}");
        // Equality of the whole manifest together with an empty file list shows that the refusal
        // left neither a changed line nor a copied pack behind.
        Assert.Equal(before, ManifestOf(store));
        Assert.Empty(FilesOf(store));
    }

    public static TheoryData<string, string, string, string> IgnoredManifests()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var store in StoreNames)
        {
            data.Add(store, "a line without a key", "versionCode=1\n=5\n", "line 2");
            data.Add(store, "a version code that is not a number", "versionCode=x\nlevelsVersion=1\n", "versionCode");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(IgnoredManifests))]
    public async Task A_manifest_the_game_would_ignore_is_not_rewritten(string store, string reason, string manifest, string message)
    {
        SeedManifest(store, manifest);

        // The pack is valid and the version is newer than any in the seeds, so only the state of
        // the manifest can cause the refusal.
        var (exit, _, error) = await RunAsync(["publish-levels", WriteFile("pack.txt", OneLevel), "--version", "2", "--base-url", "http://h", .. Target(store)]);

        Assert.True(exit == 1, $"{reason}: {exit} {error}");
        Assert.True(error.Contains(message, StringComparison.Ordinal), $"{reason}: {error}");
        Assert.Equal(manifest, ManifestOf(store));
        Assert.Empty(FilesOf(store));
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Publishing_an_app_describes_the_new_package_completely(string store)
    {
        // The content is not a real archive; the test relies on the command copying the bytes
        // without opening them.
        var package = WriteFile("BlockQuorvel-1.3.tar.gz", "package bytes");

        // The manifest holds one key per line, so the line break in the notes has to become a
        // space. Nothing is seeded, so the command also has to write the header line itself.
        var first = await RunAsync(["publish-app", package, "--version-code", "7", "--build-id", "42", "--version-name", "1.3", "--notes", "Faster\nand nicer", "--base-url", "http://127.0.0.1:5080", .. Target(store)]);
        Assert.True(first.Exit == 0, first.Error);
        Assert.Equal("package bytes"u8.ToArray(), ReadPublished(store, "app-7-42.tar.gz"));
        Assert.Equal("# BlockQuorvel update manifest\nversionCode=7\nbuildId=42\nversionName=1.3\nnotes=Faster and nicer\napkUrl=http://127.0.0.1:5080/ota/app-7-42.tar.gz\n", ManifestOf(store));

        // Build id, version name and notes are left out on purpose: they must come back as 0 and
        // empty instead of keeping the values of version 7. Without a build id the file name has
        // no build part either.
        var second = await RunAsync(["publish-app", package, "--version-code", "8", "--base-url", "http://127.0.0.1:5080", .. Target(store)]);
        Assert.True(second.Exit == 0, second.Error);
        Assert.Equal("# BlockQuorvel update manifest\nversionCode=8\nbuildId=0\nversionName=\nnotes=\napkUrl=http://127.0.0.1:5080/ota/app-8.tar.gz\n", ManifestOf(store));
        // Publishing a newer app leaves the earlier package in place.
        Assert.Equal(["app-7-42.tar.gz", "app-8.tar.gz"], FilesOf(store));
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task A_pack_with_fewer_levels_than_the_published_one_needs_force(string store)
    {
        // OneLevel ends with a line break, so the second copy starts on a line of its own. Only
        // its "level 1" line changes, which makes a pack of levels 1 and 2.
        var twoLevels = WriteFile("two.txt", OneLevel + OneLevel.Replace("level 1", "level 2", StringComparison.Ordinal));
        var first = await RunAsync(["publish-levels", twoLevels, "--version", "1", "--base-url", "http://h", .. Target(store)]);
        Assert.True(first.Exit == 0, first.Error);
        var before = ManifestOf(store);

        // Version 2 is newer than the published 1, so the drop from two levels to one is the only
        // ground for refusal.
        var refused = await RunAsync(["publish-levels", WriteFile("one.txt", OneLevel), "--version", "2", "--base-url", "http://h", .. Target(store)]);
        Assert.Equal(1, refused.Exit);
        Assert.Contains("fewer than the 2 of the published pack", refused.Error, StringComparison.Ordinal);
        Assert.Equal(before, ManifestOf(store));

        // The same version number can be used again because the refused attempt left levelsVersion
        // at 1.
        var forced = await RunAsync(["publish-levels", WriteFile("one.txt", OneLevel), "--version", "2", "--force", "--base-url", "http://h", .. Target(store)]);
        Assert.True(forced.Exit == 0, forced.Error);
        Assert.Contains("levelsVersion=2", ManifestOf(store), StringComparison.Ordinal);
    }
}
