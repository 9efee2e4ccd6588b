using BlockQuorvel.Cli;
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Cli.Tests;

public sealed class SaveCommandTests : IDisposable
{
    private const string Secret = "0123456789abcdef0123456789abcdef";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qv-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void An_imported_snapshot_is_kept_for_the_next_run_and_exports_back_exactly()
    {
        var snapshot =
            "QVSAVE1\ni\tqv.version\t1\ns\tqv.adventure.stars\t3,2,1\nf\tqv.settings.fingerOffset\t2.5\n"
            + "s\tqv.profile.name\tTab\\there\ns\tqv.profile.secret\t" + Secret + "\n"
            + "s\tqv.coins\t777\ni\tqv.powerup.bomb\t9\ns\tqv.adventure.best.150\t12000\n";
        var file = WriteFile("backup.txt", snapshot);

        var (code, output, error) = Run("save", "import", file, "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        Assert.Contains("imported 8 values", output, StringComparison.Ordinal);

        (code, output, error) = Run("save", "export", "--data-dir", _dir);
        Assert.Equal((0, string.Empty), (code, error));
        Assert.Equal(snapshot, output);
    }

    [Theory]
    [InlineData(1, true, 12)] // a newer valid pack is the one the game loads
    [InlineData(0, true, 150)] // a pack no newer than the built-in levels is ignored by the game
    [InlineData(1, false, 150)] // so is a damaged one
    public void The_level_count_is_the_one_the_game_would_load(int versionsAhead, bool validPack, int expected)
    {
        var builtIn = LevelCatalog.FromText(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "Levels", "adventure.txt")));
        Assert.Equal(150, builtIn.Count);
        Seed(store => store.SetInt(ProgressRepository.Keys.LevelsContentVersion, BuildInfo.LevelsVersion + versionsAhead));
        Directory.CreateDirectory(Path.Combine(_dir, "ota"));
        var pack = validPack ? LevelTextFormat.Write(builtIn.Levels.Take(12)) : "level 1\nnonsense\n";
        File.WriteAllText(Path.Combine(_dir, "ota", "adventure.txt"), pack);

        // A snapshot may carry the best score of the last level loaded, not of the one after it.
        var last = WriteFile("last.txt", $"QVSAVE1\ns\tqv.adventure.best.{expected}\t5\n");
        var beyond = WriteFile("beyond.txt", $"QVSAVE1\ns\tqv.adventure.best.{expected + 1}\t5\n");

        Assert.Equal(1, Run("save", "import", beyond, "--data-dir", _dir).Code);
        Assert.Equal(0, Run("save", "import", last, "--data-dir", _dir).Code);
        Assert.True(File.Exists(Path.Combine(_dir, "ota", "adventure.txt")));
    }

    [Fact]
    public void A_snapshot_with_windows_line_ends_keeps_its_values_intact()
    {
        var snapshot = "QVSAVE1\ns\tqv.adventure.stars\t3,2,1\ns\tqv.profile.secret\t" + Secret + "\n";
        var file = WriteFile("edited.txt", snapshot.Replace("\n", "\r\n", StringComparison.Ordinal));

        var (code, _, error) = Run("save", "import", file, "--data-dir", _dir);

        Assert.Equal(0, code);
        Assert.Contains("Windows line ends", error, StringComparison.Ordinal);
        Assert.Equal(snapshot, Run("save", "export", "--data-dir", _dir).Output);
    }

    [Fact]
    public void Show_lists_types_and_values_but_never_the_secret()
    {
        Seed(store =>
        {
            store.SetString("qv.profile.secret", Secret);
            store.SetInt("qv.settings.sound", 0);
            store.SetFloat("qv.settings.fingerOffset", 1.5f);
            store.SetString("qv.profile.name", "Two\nlines");
            store.SetString("qv.other", CloudSnapshot.Missing);
        });

        var (code, output, error) = Run("save", "show", "--data-dir", _dir);

        Assert.Equal((0, string.Empty), (code, error));
        Assert.DoesNotContain(Secret, output, StringComparison.Ordinal);
        Assert.Equal(
            [
                "qv.other\tstring\t\u0001",
                "qv.profile.name\tstring\tTwo\\nlines",
                "qv.profile.secret\tstring\t(hidden)",
                "qv.settings.fingerOffset\tfloat\t1.5",
                "qv.settings.sound\tint\t0",
            ],
            output.TrimEnd('\n').Split('\n'));
    }

    [Theory]
    [InlineData("QVSAVE1\ni\tqv.coins\tlots\n")] // a bad number
    [InlineData("QVSAVE1\ns\tqv.adventure.best.9999\t5\n")] // a level the game does not have
    [InlineData("not a snapshot")]
    [InlineData("")]
    public void A_rejected_snapshot_changes_nothing_and_fails(string snapshot)
    {
        Seed(store => store.SetString("qv.coins", "42"));
        var file = WriteFile("bad.txt", snapshot);

        var (code, _, error) = Run("save", "import", file, "--data-dir", _dir);

        Assert.Equal(1, code);
        Assert.Contains("is not a valid save snapshot", error, StringComparison.Ordinal);
        using var store = PreferencesStore.Open(_dir, _ => { });
        Assert.Equal("42", store.GetString("qv.coins", null));
    }

    [Fact]
    public void A_folder_in_use_is_refused_with_a_clear_message()
    {
        Seed(_ => { });
        using var game = PreferencesStore.Open(_dir, _ => { });

        var (code, output, error) = Run("save", "show", "--data-dir", _dir);

        Assert.Equal(1, code);
        Assert.Equal(string.Empty, output);
        Assert.Contains("already running with the data folder", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_a_folder_without_saved_data_fails_without_creating_any()
    {
        var (code, _, error) = Run("save", "export", "--data-dir", _dir);

        Assert.Equal(1, code);
        Assert.Contains("no saved data", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void A_damaged_database_is_moved_aside_with_a_warning()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PreferencesStore.FileName), "definitely not a database, but long enough to be read as one");

        var (code, output, error) = Run("save", "show", "--data-dir", _dir);

        Assert.Equal((0, string.Empty), (code, output));
        Assert.StartsWith("BlockQuorvel", error, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(_dir, PreferencesStore.FileName + ".damaged-*"));
    }

    [Theory]
    [InlineData("save")]
    [InlineData("save", "wipe")]
    [InlineData("save", "import")]
    [InlineData("save", "show", "--data-dir")]
    [InlineData("save", "show", "--data-dir", " ")]
    [InlineData("save", "show", "extra")]
    public void Bad_arguments_print_the_usage(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: blockquorvel save", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_snapshot_file_is_reported()
    {
        var (code, _, error) = Run("save", "import", Path.Combine(_dir, "absent.txt"), "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Contains("cannot read", error, StringComparison.Ordinal);
    }

    private void Seed(Action<PreferencesStore> write)
    {
        using var store = PreferencesStore.Open(_dir, _ => { });
        write(store);
        store.Save();
    }

    private string WriteFile(string name, string text)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => CliRun.Run(args);
}
