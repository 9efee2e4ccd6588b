using BlockQuorvel.SavedData;

namespace BlockQuorvel.Cli.Tests;

/// <summary>
/// A store that cannot be opened is not a damaged store: the tool says why and leaves it alone. These
/// run the tool as a process, as an ordinary user (for root, through setpriv) and on a read-only mount
/// (which needs root); where the machine allows neither they have nothing to show and return.
/// </summary>
public sealed class StoreAccessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qv-access-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;
    private readonly string _db;
    private readonly string _backup;

    public StoreAccessTests()
    {
        _data = Path.Combine(_dir, "data");
        _db = Path.Combine(_data, SqliteKeyValueStore.FileName);
        using (var store = SqliteKeyValueStore.Open(_data, _ => { }))
        {
            store.SetString("qv.coins", "42");
            store.Save();
        }

        _backup = Path.Combine(_dir, "backup.txt");
        File.WriteAllText(_backup, "QVSAVE1\ns\tqv.coins\t7\n");
    }

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows() && File.Exists(_db))
        {
            File.SetUnixFileMode(_db, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("show")]
    [InlineData("export")]
    [InlineData("import")] // the writing path, the one the game takes
    public void An_intact_store_the_user_may_not_read_is_reported_and_never_moved_aside(string action)
    {
        if (OperatingSystem.IsWindows() || CliProcess.AsOrdinaryUser(_dir) is not { } asUser)
        {
            return;
        }

        var bytes = File.ReadAllBytes(_db);
        File.SetUnixFileMode(_db, UnixFileMode.None);
        string[] args = action == "import" ? ["save", "import", _backup, "--data-dir", _data] : ["save", action, "--data-dir", _data];

        var (code, output, error) = CliProcess.Run(asUser, args);

        Assert.Equal((1, string.Empty), (code, output));
        Assert.Contains("permission denied", error, StringComparison.Ordinal);
        Assert.DoesNotContain("damaged", error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_data, "*.damaged-*"));
        File.SetUnixFileMode(_db, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(bytes, File.ReadAllBytes(_db));
    }

    [Fact]
    public void A_read_only_file_system_is_reported_as_such_and_can_still_be_inspected()
    {
        if (CliProcess.WithReadOnlyMount(_data) is not { } readOnly)
        {
            return;
        }

        var (code, output, error) = CliProcess.Run(readOnly, "save", "import", _backup, "--data-dir", _data);

        Assert.Equal((1, string.Empty), (code, output));
        Assert.Contains("its file system is read-only", error, StringComparison.Ordinal);
        Assert.DoesNotContain("already running", error, StringComparison.Ordinal);

        (code, output, error) = CliProcess.Run(readOnly, "save", "show", "--data-dir", _data);

        Assert.Equal((0, string.Empty), (code, error));
        Assert.Equal("qv.coins\tstring\t42\n", output);
    }
}
