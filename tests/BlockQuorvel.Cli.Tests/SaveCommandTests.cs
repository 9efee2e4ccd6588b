/*
 * Tests the save command, which shows, exports and imports the game's key-value store as text
 * snapshots. A test usually seeds a store in a temporary folder, writes a snapshot file beside it,
 * runs the command in process and then reads the store back, often through a second export. A
 * recurring rule is that a refused or failed import leaves the held values as they were. The store
 * can be open only once at a time, so seeding has to close it before a command runs.
 */
using BlockQuorvel.Cli;
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;
using BlockQuorvel.SavedData;

namespace BlockQuorvel.Cli.Tests;

public sealed class SaveCommandTests : IDisposable
{
    /// <summary>
    /// 32 lower-case hexadecimal digits. Tests search the printed text for this value to prove that
    /// show and the import messages hide it; export does write it out, since a snapshot has to
    /// carry it.
    /// </summary>
    private const string Secret = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Serves both as the data folder and as the place for snapshot files. It is not created up
    /// front, because one test needs it to be absent.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qv-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that only reads may never have created the folder, and Directory.Delete throws
        // when it is missing.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void An_imported_snapshot_is_kept_for_the_next_run_and_exports_back_exactly()
    {
        // After the QVSAVE1 line, each line holds a type tag (s, i or f), a key and a value,
        // separated by tabs; a tab inside a value is written as a backslash and t. The export is
        // compared as a whole, so the lines must stand in the order export uses. There are 8
        // values, and the last belongs to level 150, the highest level accepted.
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
        // Guards the 150 used in the rows above: if the built-in pack changes size, this fails
        // first and shows why.
        Assert.Equal(150, builtIn.Count);
        // The stored version decides whether the downloaded pack counts as newer. One ahead of the
        // built-in version makes it eligible, while an equal version does not.
        Seed(store => store.SetInt(ProgressRepository.Keys.LevelsContentVersion, BuildVersion.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "BuildInfo.txt"))).LevelsVersion + versionsAhead));
        Directory.CreateDirectory(Path.Combine(_dir, "ota"));
        // Twelve levels differ clearly from the built-in 150, so the level count accepted by the
        // import reveals which pack was loaded.
        var pack = validPack ? LevelTextFormat.Write(builtIn.Levels.Take(12)) : "level 1\nnonsense\n";
        File.WriteAllText(Path.Combine(_dir, "ota", "adventure.txt"), pack);

        // A snapshot may carry the best score of the last level loaded, not of the one after it.
        var last = WriteFile("last.txt", $"QVSAVE1\ns\tqv.adventure.best.{expected}\t5\n");
        var beyond = WriteFile("beyond.txt", $"QVSAVE1\ns\tqv.adventure.best.{expected + 1}\t5\n");

        // With 12 levels loaded, best.13 is refused here and best.12 is taken next; with 150 the
        // pair is 151 and 150. Together the two imports fix the count exactly.
        Assert.Equal(1, Run("save", "import", beyond, "--data-dir", _dir).Code);
        Assert.Equal(0, Run("save", "import", last, "--data-dir", _dir).Code);
        // Importing must leave the downloaded pack where it is, even when it was ignored or
        // damaged.
        Assert.True(File.Exists(Path.Combine(_dir, "ota", "adventure.txt")));
    }

    [Fact]
    public void A_snapshot_with_windows_line_ends_keeps_its_values_intact()
    {
        var snapshot = "QVSAVE1\ns\tqv.adventure.stars\t3,2,1\ns\tqv.profile.secret\t" + Secret + "\n";
        // If the carriage return were kept, it would become part of each value, such as the star
        // list ending in "1\r". The export below shows that it is dropped, while a notice on
        // standard error tells the user.
        var file = WriteFile("edited.txt", snapshot.Replace("\n", "\r\n", StringComparison.Ordinal));

        var (code, _, error) = Run("save", "import", file, "--data-dir", _dir);

        Assert.Equal(0, code);
        Assert.Contains("Windows line ends", error, StringComparison.Ordinal);
        Assert.Equal(snapshot, Run("save", "export", "--data-dir", _dir).Output);
    }

    [Fact]
    public void Show_lists_types_and_values_but_never_the_secret()
    {
        // The values are picked to need escaping: a line break, control characters and a
        // right-to-left override that could disguise or change what a terminal shows. One key
        // holds an escape character too, since keys are printed as well.
        Seed(store =>
        {
            store.SetString("qv.profile.secret", Secret);
            store.SetInt("qv.settings.sound", 0);
            store.SetFloat("qv.settings.fingerOffset", 1.5f);
            store.SetString("qv.profile.name", "Two\nlines");
            store.SetString("qv.other", CloudSnapshot.Missing);
            store.SetString("qv.title", "\u001b]0;owned\u0007\r\u202eevil");
            store.SetInt("qv.\u001b[2J", 1);
        });

        var (code, output, error) = Run("save", "show", "--data-dir", _dir);

        Assert.Equal((0, string.Empty), (code, error));
        Assert.DoesNotContain(Secret, output, StringComparison.Ordinal);
        // The lines come sorted by key, not in the order they were stored. The key with the escape
        // character is first because that character sorts before any letter.
        Assert.Equal(
            [
                "qv.\\x1b[2J\tint\t1",
                "qv.other\tstring\t\\x01",
                "qv.profile.name\tstring\tTwo\\nlines",
                "qv.profile.secret\tstring\t(hidden)",
                "qv.settings.fingerOffset\tfloat\t1.5",
                "qv.settings.sound\tint\t0",
                "qv.title\tstring\t\\x1b]0;owned\\x07\\r\\u202eevil",
            ],
            output.TrimEnd('\n').Split('\n'));
    }

    [Theory]
    [InlineData("QVSAVE1\ni\tqv.login.total\tlots\n", "line 2: the value of 'qv.login.total' is not an integer")]
    [InlineData("QVSAVE1\ns\tqv.adventure.best.9999\t5\n", "line 2: 'qv.adventure.best.9999' is not a key a snapshot carries for 150 levels")]
    [InlineData("QVSAVE1\ns\tqv.medals\t\ni\tqv.coins\t5\n", "line 3: the game keeps a text under 'qv.coins'")]
    [InlineData("QVSAVE1\n\ns\tqv.coins\t-5\n", "line 3: 'qv.coins' is not a whole number of at least 0")]
    [InlineData("QVSAVE1\nz\tqv.medals\tx\n", "line 2: the type tag is not s, i or f")]
    [InlineData("QVSAVE1\ns\tqv.profile.id\t../../../../etc/passwd\n", "line 2: 'qv.profile.id' is not 32 lower-case hexadecimal digits")]
    [InlineData("QVSAVE1\ns\tqv.\u001b[2J\tx\n", "line 2: 'qv.\\x1b[2J' is not a key a snapshot carries for 150 levels")]
    [InlineData("not a snapshot", "line 1: the first line is not QVSAVE1")]
    [InlineData("", "the file is empty")]
    public void A_rejected_snapshot_changes_nothing_and_says_which_line(string snapshot, string reason)
    {
        Seed(store => store.SetString("qv.coins", "42"));
        var file = WriteFile("bad.txt", snapshot);

        var (code, output, error) = Run("save", "import", file, "--data-dir", _dir);

        Assert.Equal((1, string.Empty), (code, output));
        Assert.Equal($"blockquorvel: '{file}' is not a valid save snapshot for 150 levels: {reason}; nothing was changed\n", error);
        // Opening the store directly checks the held value without relying on the command under
        // test. It can be opened because the command has closed it by now.
        using var store = SqliteKeyValueStore.Open(_dir, _ => { });
        Assert.Equal("42", store.GetString("qv.coins", null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_snapshot_over_the_backup_limit_is_refused_before_it_is_read(bool endless)
    {
        // Windows has no /dev/zero, so the endless case ends here without checking anything.
        if (endless && OperatingSystem.IsWindows())
        {
            return;
        }

        Seed(store => store.SetString("qv.coins", "42"));
        // /dev/zero never ends, so this case only finishes if reading stops at the limit. The
        // ordinary file is over it by the length of its header and key, as the value alone fills
        // MaxBytes.
        var file = endless ? "/dev/zero" : WriteFile("big.txt", "QVSAVE1\ns\tqv.profile.name\t" + new string('a', CloudSnapshot.MaxBytes));

        var (code, _, error) = Run("save", "import", file, "--data-dir", _dir);

        Assert.Equal(1, code);
        Assert.Equal($"blockquorvel: '{file}' is larger than {CloudSnapshot.MaxBytes} bytes, more than this command takes\n", error);
    }

    // A snapshot that carries one of the two identity keys still takes the other away.
    [Theory]
    [InlineData("s\tqv.profile.secret\t" + Secret + "\n", "does not carry the player's id;")]
    [InlineData("s\tqv.profile.id\tfedcba9876543210fedcba9876543210\n", "does not carry the player's secret token;")]
    public void A_snapshot_missing_one_identity_key_is_refused_unless_replacing_it_is_asked_for(string carried, string reason)
    {
        // Both identity keys are held, and each snapshot carries one of them with the same value.
        // It is refused all the same, because an import replaces the whole store and the other key
        // would be lost.
        Seed(store =>
        {
            store.SetString(PlayerProfile.IdKey, "fedcba9876543210fedcba9876543210");
            store.SetString(PlayerProfile.SecretKey, Secret);
            store.SetString("qv.coins", "42");
        });
        var file = WriteFile("half.txt", "QVSAVE1\n" + carried + "i\tqv.login.total\t5\n");

        var (code, output, error) = Run("save", "import", file, "--data-dir", _dir);

        Assert.Equal((1, string.Empty), (code, output));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Contains("s\tqv.coins\t42\n", Run("save", "export", "--data-dir", _dir).Output, StringComparison.Ordinal);
        Assert.Equal(0, Run("save", "import", file, "--data-dir", _dir, "--replace-identity").Code);
        // The export equals the snapshot exactly, so the coins held before are gone: importing
        // replaces the values and does not merge them.
        Assert.Equal("QVSAVE1\n" + carried + "i\tqv.login.total\t5\n", Run("save", "export", "--data-dir", _dir).Output);
    }

    // The commit itself fails (the store's files may not grow past a few blocks): the tool says so and the store
    // keeps what it held. A write past the limit fails instead of ending the process (SIGXFSZ ignored); the
    // runtime's double-mapped code pages are a file too, which the limit would refuse.
    [Fact]
    public void An_import_whose_commit_fails_says_so_and_changes_nothing()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Seed(store => store.SetString("qv.coins", "42"));
        // Taken before the failing import, so the comparison at the end covers everything the
        // store exports.
        var before = Run("save", "export", "--data-dir", _dir).Output;
        // Large enough to break the file limit below, yet still within the snapshot size the
        // command accepts, so that the failure comes when saving and not when reading.
        var big = WriteFile("big.txt", "QVSAVE1\ns\tqv.profile.name\t" + new string('a', 200_000) + "\n");
        // Bash counts ulimit -f in blocks of 1024 bytes. The sum includes companion files whose
        // names begin with the store's name, and 64 blocks are added as room to open it. If the
        // files held 20,480 bytes, the limit would be 20 + 64 = 84 blocks, or 86,016 bytes, too
        // little for the 200,000-character name.
        var limit = (new DirectoryInfo(_dir).GetFiles().Where(f => f.Name.StartsWith(SqliteKeyValueStore.FileName, StringComparison.Ordinal)).Sum(f => f.Length) / 1024) + 64;

        // The last "bash" fills $0, so "$@" is just the tool's command line. Using exec keeps the
        // file limit and the ignored signal in force for the tool, and being in a child process
        // they do not touch the test run.
        var (code, output, error) = CliProcess.Run(["bash", "-c", $"export DOTNET_EnableWriteXorExecute=0; trap '' XFSZ; ulimit -f {limit}; exec \"$@\"", "bash"], "save", "import", big, "--data-dir", _dir);

        Assert.Equal((1, string.Empty), (code, output));
        Assert.Contains("could not be saved", error, StringComparison.Ordinal);
        Assert.Contains("nothing was changed", error, StringComparison.Ordinal);
        Assert.Equal(before, Run("save", "export", "--data-dir", _dir).Output);
    }

    [Fact]
    public void A_snapshot_without_the_identity_is_refused_unless_replacing_it_is_asked_for()
    {
        const string Id = "fedcba9876543210fedcba9876543210";
        Seed(store =>
        {
            store.SetString(PlayerProfile.IdKey, Id);
            store.SetString(PlayerProfile.SecretKey, Secret);
            store.SetString(PlayerProfile.NameKey, "Ann");
            store.SetString("qv.coins", "42");
        });
        var file = WriteFile("partial.txt", "QVSAVE1\ni\tqv.login.total\t5\n");

        var (code, output, error) = Run("save", "import", file, "--data-dir", _dir);

        Assert.Equal((1, string.Empty), (code, output));
        Assert.Contains("does not carry the player's id and secret token", error, StringComparison.Ordinal);
        // The message names the player id that would be lost, so the user can tell whose data it
        // is, but never the secret token.
        Assert.Contains(Id, error, StringComparison.Ordinal);
        Assert.Contains("--replace-identity", error, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, error, StringComparison.Ordinal);
        Assert.Contains("s\tqv.coins\t42\n", Run("save", "export", "--data-dir", _dir).Output, StringComparison.Ordinal);

        (code, output, error) = Run("save", "import", file, "--data-dir", _dir, "--replace-identity");

        Assert.Equal((0, string.Empty), (code, error));
        // Id, token and name each get a line of their own, while the lost coins show only in the
        // count: 4 values were held and 1 is imported.
        Assert.Equal(
            [
                $"player id: '{Id}' removed (the game makes a new one at its next start)",
                "secret token: (hidden) removed (the game makes a new one at its next start)",
                "player name: 'Ann' removed",
                $"imported 1 values from '{file}' into {Path.Combine(_dir, SqliteKeyValueStore.FileName)} (4 values were held before)",
            ],
            output.TrimEnd('\n').Split('\n'));
        Assert.Equal("QVSAVE1\ni\tqv.login.total\t5\n", Run("save", "export", "--data-dir", _dir).Output);
    }

    [Fact]
    public void A_snapshot_of_another_player_says_whose_identity_it_brings()
    {
        // Only the id is held, so the output shows both cases: the id is replaced and the token
        // had no value before. As the snapshot carries both identity keys, no --replace-identity
        // is needed even though the player changes.
        Seed(store => store.SetString(PlayerProfile.IdKey, "fedcba9876543210fedcba9876543210"));
        var file = WriteFile("other.txt", "QVSAVE1\ns\tqv.profile.id\t00112233445566778899aabbccddeeff\ns\tqv.profile.secret\t" + Secret + "\n");

        var (code, output, _) = Run("save", "import", file, "--data-dir", _dir);

        Assert.Equal(0, code);
        Assert.Contains("player id: 'fedcba9876543210fedcba9876543210' replaced by '00112233445566778899aabbccddeeff'\n", output, StringComparison.Ordinal);
        Assert.Contains("secret token: (hidden) (none before)\n", output, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("QVSAVE1\ni\tqv.coins\t5\n")] // refused snapshot
    [InlineData("")]
    public void A_failed_import_into_a_new_folder_leaves_nothing_behind(string snapshot)
    {
        var file = WriteFile("bad.txt", snapshot);
        // Two levels that do not exist yet, so the check on the outer one also catches a parent
        // folder left behind.
        var fresh = Path.Combine(_dir, "new", "nested");

        var (code, _, _) = Run("save", "import", file, "--data-dir", fresh);

        Assert.Equal(1, code);
        Assert.False(Directory.Exists(Path.Combine(_dir, "new")));
    }

    [Fact]
    public void A_folder_in_use_is_refused_with_a_clear_message()
    {
        Seed(_ => { });
        // Stands in the place of a running game: the store stays open until the test ends, and is
        // closed before Dispose deletes the folder.
        using var game = SqliteKeyValueStore.Open(_dir, _ => { });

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
        // Reading must not create the data folder, not even an empty one. No helper that makes the
        // folder is called in this test for that reason.
        Assert.False(Directory.Exists(_dir));
    }

    [Theory]
    [InlineData("show")]
    [InlineData("export")]
    public void Inspecting_a_damaged_store_fails_and_changes_nothing(string action)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, SqliteKeyValueStore.FileName);
        File.WriteAllText(path, "definitely not a database, but long enough to be read as one");
        // The list of names, compared again at the end, catches a journal, a lock file or a
        // renamed copy left behind by the command. It is sorted because the file system promises
        // no order.
        var before = Directory.GetFileSystemEntries(_dir).Order(StringComparer.Ordinal).ToArray();

        var (code, output, error) = Run("save", action, "--data-dir", _dir);

        Assert.Equal((1, string.Empty), (code, output));
        Assert.StartsWith($"blockquorvel: BlockQuorvel's saved data in {path} is damaged", error, StringComparison.Ordinal);
        Assert.Contains("nothing was changed", error, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal("definitely not a database, but long enough to be read as one", File.ReadAllText(path));
    }

    /// <summary>
    /// Beyond missing and unknown words, the rows cover a data folder that is only a space and
    /// --replace-identity given to export, which does not take it.
    /// </summary>
    [Theory]
    [InlineData("save")]
    [InlineData("save", "wipe")]
    [InlineData("save", "import")]
    [InlineData("save", "show", "--data-dir")]
    [InlineData("save", "show", "--data-dir", " ")]
    [InlineData("save", "show", "extra")]
    [InlineData("save", "export", "--replace-identity")]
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

    /// <summary>
    /// Saves what the callback wrote and closes the store on return. Closing matters because a
    /// command refuses a data folder that is still in use. An empty callback just creates an empty
    /// store.
    /// </summary>
    private void Seed(Action<SqliteKeyValueStore> write)
    {
        using var store = SqliteKeyValueStore.Open(_dir, _ => { });
        write(store);
        store.Save();
    }

    /// <summary>
    /// Creates the data folder if needed, so a snapshot can be written before any store exists.
    /// Writing the same name twice replaces the first file.
    /// </summary>
    private string WriteFile(string name, string text)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => CliRun.Run(args);
}
