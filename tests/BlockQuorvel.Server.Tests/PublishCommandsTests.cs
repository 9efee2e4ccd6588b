using System.Security.Cryptography;

namespace BlockQuorvel.Server.Tests;

public sealed class PublishCommandsTests : IDisposable
{
    // One level of the game's own pack: a small pack that parses and validates.
    private const string OneLevel = """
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

    private readonly string _root = Path.Combine(Path.GetTempPath(), "bq-publish-tests-" + Guid.NewGuid().ToString("N"));

    public PublishCommandsTests() => Directory.CreateDirectory(_root);

    private string Content => Path.Combine(_root, "data", "ota");

    private string Manifest => File.ReadAllText(Path.Combine(Content, "manifest.txt"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllText(path, text);
        return path;
    }

    private async Task<(int Exit, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await ServerCommandLine.RunAsync(args, output, error).WaitAsync(TimeSpan.FromSeconds(60));
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Publishing_levels_copies_the_pack_and_points_the_manifest_at_it()
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "manifest.txt"), "# ours\nversionCode=4\nlevelsVersion=1\nlevelsUrl=old\nlevelsUrl=older\n");
        var pack = WriteFile("pack.txt", OneLevel);

        var (exit, output, error) = await RunAsync("publish-levels", pack, "--version", "2", "--base-url", "https://game.example/", "--data", Path.Combine(_root, "data"));

        Assert.True(exit == 0, error);
        Assert.Contains("Published 1 levels as version 2", output, StringComparison.Ordinal);
        var published = File.ReadAllBytes(Path.Combine(Content, "levels-2.txt"));
        var sha = Convert.ToHexStringLower(SHA256.HashData(published));
        Assert.Equal($"# ours\nversionCode=4\nlevelsVersion=2\nlevelsUrl=https://game.example/ota/levels-2.txt\nlevelsSha256={sha}\n", Manifest);
    }

    [Fact]
    public async Task A_published_pack_is_served_with_the_digest_of_the_manifest()
    {
        await using var server = await TestServer.StartAsync();
        var pack = WriteFile("pack.txt", "\uFEFF" + OneLevel);

        var (exit, _, error) = await RunAsync("publish-levels", pack, "--version", "1", "--base-url", server.Server.BaseAddress.ToString(), "--data", server.DataDirectory);

        Assert.True(exit == 0, error);
        var manifest = (await server.Http.GetStringAsync("/ota/manifest.txt")).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        using var http = new HttpClient();
        var text = await http.GetStringAsync(manifest["levelsUrl"]);
        Assert.Equal(OneLevel, text);
        Assert.Equal(manifest["levelsSha256"], BlockQuorvel.Gameplay.ServerSigner.Sha256Hex(text));
    }

    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        { "a pack that does not parse", ["publish-levels", "{pack:garbage}", "--version", "2"], 1, "rejected" },
        { "a pack without levels", ["publish-levels", "{pack:# nothing\n}", "--version", "2"], 1, "rejected" },
        { "a version not newer than the published one", ["publish-levels", "{pack}", "--version", "1"], 1, "greater than" },
        { "no version", ["publish-levels", "{pack}"], 2, "--version" },
        { "a version of zero", ["publish-levels", "{pack}", "--version", "0"], 2, "--version" },
        { "a missing file", ["publish-levels", "{missing}", "--version", "2"], 1, "does not exist" },
        { "a misspelt command", ["publish-level", "{pack}", "--version", "2"], 2, "unknown command publish-level" },
        { "an unknown option", ["publish-levels", "{pack}", "--version", "2", "--overwrite", "yes"], 2, "unknown option" },
        { "an option where a value belongs", ["publish-app", "{pack}", "--version-code", "5", "--notes", "--base-url", "http://x"], 2, "--notes needs a value" },
        { "an empty app package", ["publish-app", "{pack:}", "--version-code", "5"], 1, "is empty" },
        { "a base URL that is not http", ["publish-levels", "{pack}", "--version", "2", "--base-url", "ftp://x"], 2, "http" },
        { "a load count past its range", ["load", "--players", "999999999999"], 2, "--players must be an integer from 1 to 10,000,000" },
        { "a load duration of zero", ["load", "--seconds", "0"], 2, "--seconds must be an integer from 1 to 600" },
        { "a load option without a value", ["load", "--players"], 2, "--players needs a value" },
        { "an app older than the published one", ["publish-app", "{pack}", "--version-code", "3", "--build-id", "9"], 1, "not newer" },
        { "the published app again", ["publish-app", "{pack}", "--version-code", "4"], 1, "not newer" },
        { "an older build of the published app", ["publish-app", "{pack}", "--version-code", "4", "--build-id", "1"], 1, "not newer" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_commands_say_why_and_leave_the_content_folder_alone(string reason, string[] args, int expectedExit, string message)
    {
        Directory.CreateDirectory(Content);
        const string before = "versionCode=4\nbuildId=2\nlevelsVersion=1\n";
        File.WriteAllText(Path.Combine(Content, "manifest.txt"), before);
        var resolved = args.Select(a => a switch
        {
            "{pack}" => WriteFile("pack.txt", OneLevel),
            "{missing}" => Path.Combine(_root, "missing.txt"),
            _ when a.StartsWith("{pack:", StringComparison.Ordinal) => WriteFile("bad.txt", a[6..^1]),
            _ => a,
        }).ToList();
        if (resolved[0].StartsWith("publish", StringComparison.Ordinal))
        {
            if (!resolved.Contains("--base-url"))
            {
                resolved.AddRange(["--base-url", "http://127.0.0.1:5080"]);
            }

            resolved.AddRange(["--data", Path.Combine(_root, "data")]);
        }

        var (exit, _, error) = await RunAsync([.. resolved]);

        Assert.True(expectedExit == exit, $"{reason}: {exit} {error}");
        Assert.True(error.Contains(message, StringComparison.Ordinal), $"{reason}: {error}");
        Assert.Equal(before, Manifest);
        Assert.Equal(["manifest.txt"], Directory.GetFiles(Content).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("a line without a key", "versionCode=1\n=5\n", "line 2")]
    [InlineData("a version code that is not a number", "versionCode=x\nlevelsVersion=1\n", "versionCode")]
    public async Task A_manifest_the_game_would_ignore_is_not_rewritten(string reason, string manifest, string message)
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "manifest.txt"), manifest);

        var (exit, _, error) = await RunAsync("publish-levels", WriteFile("pack.txt", OneLevel), "--version", "2", "--base-url", "http://h", "--data", Path.Combine(_root, "data"));

        Assert.True(exit == 1, $"{reason}: {exit} {error}");
        Assert.True(error.Contains(message, StringComparison.Ordinal), $"{reason}: {error}");
        Assert.Equal(manifest, Manifest);
        Assert.Equal(["manifest.txt"], Directory.GetFiles(Content).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Publishing_an_app_describes_the_new_package_completely()
    {
        var package = WriteFile("BlockQuorvel-1.3.tar.gz", "package bytes");
        var data = Path.Combine(_root, "data");

        var first = await RunAsync("publish-app", package, "--version-code", "7", "--build-id", "42", "--version-name", "1.3", "--notes", "Faster\nand nicer", "--base-url", "http://127.0.0.1:5080", "--data", data);
        Assert.True(first.Exit == 0, first.Error);
        Assert.Equal("package bytes", File.ReadAllText(Path.Combine(Content, "app-7-42.tar.gz")));
        Assert.Equal("# BlockQuorvel update manifest\nversionCode=7\nbuildId=42\nversionName=1.3\nnotes=Faster and nicer\napkUrl=http://127.0.0.1:5080/ota/app-7-42.tar.gz\n", Manifest);

        var second = await RunAsync("publish-app", package, "--version-code", "8", "--base-url", "http://127.0.0.1:5080", "--data", data);
        Assert.True(second.Exit == 0, second.Error);
        Assert.Equal("# BlockQuorvel update manifest\nversionCode=8\nbuildId=0\nversionName=\nnotes=\napkUrl=http://127.0.0.1:5080/ota/app-8.tar.gz\n", Manifest);
    }

    [Fact]
    public async Task A_pack_with_fewer_levels_than_the_published_one_needs_force()
    {
        var data = Path.Combine(_root, "data");
        var twoLevels = WriteFile("two.txt", OneLevel + OneLevel.Replace("level 1", "level 2", StringComparison.Ordinal));
        var first = await RunAsync("publish-levels", twoLevels, "--version", "1", "--base-url", "http://h", "--data", data);
        Assert.True(first.Exit == 0, first.Error);
        var before = Manifest;

        var refused = await RunAsync("publish-levels", WriteFile("one.txt", OneLevel), "--version", "2", "--base-url", "http://h", "--data", data);
        Assert.Equal(1, refused.Exit);
        Assert.Contains("fewer than the 2 of the published pack", refused.Error, StringComparison.Ordinal);
        Assert.Equal(before, Manifest);

        var forced = await RunAsync("publish-levels", WriteFile("one.txt", OneLevel), "--version", "2", "--force", "--base-url", "http://h", "--data", data);
        Assert.True(forced.Exit == 0, forced.Error);
        Assert.Contains("levelsVersion=2", Manifest, StringComparison.Ordinal);
    }
}
