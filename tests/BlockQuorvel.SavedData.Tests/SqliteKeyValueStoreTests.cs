/*
 * Exercises the SQLite key-value store against real files in a temporary folder: round trips,
 * failed saves, locking between copies, damaged files and read-only opening. xUnit builds a new
 * instance of the class for each test, so the folder and the list of warnings start fresh. A
 * typical test writes through one store, closes it and opens another to see what reached the file.
 * The first store must be closed before that, since a second one on the same folder is refused
 * while it is open. Damage prepares broken files, and Listing shows whether anything in the folder
 * changed.
 */
using BlockQuorvel.Gameplay;
using Microsoft.Data.Sqlite;

using BlockQuorvel.Tests.Shared;

namespace BlockQuorvel.SavedData.Tests;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Receives each warning of the stores opened here; many tests count its entries, so an
    /// unexpected warning fails them.
    /// </summary>
    private readonly List<string> _warnings = [];

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Saved_values_come_back_with_their_types_after_reopening()
    {
        using (var store = Open())
        {
            store.SetInt("qv.i", -42);
            store.SetFloat("qv.f", 1e-5f);
            store.SetFloat("qv.nan", float.NaN);
            store.SetString("qv.s", "Çağrı\ttab\nline\\");
            // A null string is stored as an empty one: the key exists afterwards and reads back as
            // empty, not as the null default.
            store.SetString("qv.empty", null);
            store.SetInt("qv.replaced", 1);
            // Writing another type under the same key replaces the entry, so the old number must
            // not come back: GetInt on it later gives its default, 7.
            store.SetString("qv.replaced", "now a string");
            store.SetInt("qv.deleted", 5);
            store.Save();
            // Deleted only after a save, so the second save has to remove a row that is already in
            // the file.
            store.DeleteKey("qv.deleted");
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal(-42, reopened.GetInt("qv.i", 0));
        Assert.Equal(1e-5f, reopened.GetFloat("qv.f", 0));
        Assert.True(float.IsNaN(reopened.GetFloat("qv.nan", 0)));
        Assert.Equal("Çağrı\ttab\nline\\", reopened.GetString("qv.s", null));
        Assert.Equal(string.Empty, reopened.GetString("qv.empty", null));
        Assert.Equal("now a string", reopened.GetString("qv.replaced", null));
        Assert.Equal(7, reopened.GetInt("qv.replaced", 7));
        Assert.False(reopened.HasKey("qv.deleted"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Writes_are_visible_at_once_but_reach_the_file_only_on_save()
    {
        using (var store = Open())
        {
            store.SetInt("qv.saved", 1);
            store.Save();
            store.SetInt("qv.saved", 2);
            store.SetInt("qv.unsaved", 3);
            // Neither the overwrite with 2 nor this delete is saved, so the reopened store must
            // still read 1.
            store.DeleteKey("qv.saved");
            Assert.False(store.HasKey("qv.saved"));
            Assert.Equal(3, store.GetInt("qv.unsaved", 0));
            Assert.True(store.HasPendingChanges);
        }

        // Closing with pending changes has just added a warning, which is not the subject of this
        // test.
        _warnings.Clear();

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("qv.saved", 0));
        Assert.False(reopened.HasKey("qv.unsaved"));
    }

    [Fact]
    public void The_store_behaves_like_the_in_memory_store()
    {
        // The same random operations on both stores must read the same way, before and after a reopen.
        var memory = new MemoryKeyValueStore();
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var random = new Random(7);
        // Only twelve keys for 600 steps, so keys are often overwritten, change type or are
        // deleted and set again.
        var keys = Enumerable.Range(0, 12).Select(i => "qv.k" + i).ToArray();
        using (var store = Open())
        {
            for (var step = 0; step < 600; step++)
            {
                var key = keys[random.Next(keys.Length)];
                switch (random.Next(5))
                {
                    case 0: var i = random.Next(int.MinValue, int.MaxValue); store.SetInt(key, i); memory.SetInt(key, i); break;
                    case 1: var f = (float)(random.NextDouble() * 1e6 - 5e5); store.SetFloat(key, f); memory.SetFloat(key, f); break;
                    // Zero to three x characters followed by the step number, so step 17 gives
                    // anything from "17" to "xxx17" and values differ between steps.
                    case 2: var s = new string('x', random.Next(4)) + step; store.SetString(key, s); memory.SetString(key, s); break;
                    case 3: store.DeleteKey(key); memory.DeleteKey(key); break;
                    // Saves fall at random places between the changes and must not alter what is
                    // read. The in-memory store has no counterpart call here.
                    default: store.Save(); break;
                }

                AssertSame(memory, store, key);
            }

            // The last steps may have left unsaved changes, which would be missing after the
            // reopen.
            store.Save();
        }

        using var reopened = Open();
        foreach (var key in keys)
        {
            AssertSame(memory, reopened, key);
        }
    }

    [Fact]
    public void A_failed_save_is_reported_and_kept_for_the_next_one()
    {
        // A short busy timeout, so that the save blocked below gives up after about 50 ms.
        using var store = SqliteKeyValueStore.Open(_folder.Path, _warnings.Add, busyTimeoutMs: 50);
        store.SetInt("qv.kept", 1);
        Assert.True(store.TrySave());

        // Pooling is off so that disposing the connection really closes the file; a pooled one
        // could keep it open.
        using (var blocker = new SqliteConnection($"Data Source={_folder.File(SqliteKeyValueStore.FileName)};Pooling=False"))
        {
            blocker.Open();
            using var exclusive = blocker.CreateCommand();
            // An exclusive SQLite transaction keeps other connections from reading or writing the
            // file until this connection closes at the end of the block.
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            exclusive.ExecuteNonQuery();

            store.SetInt("qv.kept", 2);
            Assert.False(store.TrySave());
            // The failed save must lose nothing: the change stays pending, reads still give 2, and
            // one warning is raised.
            Assert.True(store.HasPendingChanges);
            Assert.Equal(2, store.GetInt("qv.kept", 0));
            Assert.StartsWith("BlockQuorvel", Assert.Single(_warnings), StringComparison.Ordinal);
        }

        // The lock is gone by now, and the same change is saved without being set again.
        Assert.True(store.TrySave());
        Assert.False(store.HasPendingChanges);
        // Closed by hand because the folder admits one writing store at a time; the using
        // declaration disposes it a second time at the end, which must do no harm.
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("qv.kept", 0));
    }

    [Fact]
    public void A_file_held_by_another_program_is_refused_and_not_moved_aside()
    {
        // Creates a valid database file first, so that the lock below is taken on a real store.
        Open().Dispose();
        using var blocker = new SqliteConnection($"Data Source={_folder.File(SqliteKeyValueStore.FileName)};Pooling=False");
        blocker.Open();
        using var exclusive = blocker.CreateCommand();
        exclusive.CommandText = "BEGIN EXCLUSIVE";
        exclusive.ExecuteNonQuery();

        // Assert.Throws demands exactly IOException, not a subclass. A locked file must not be
        // mistaken for a damaged one, or good data would be moved away.
        var ex = Assert.Throws<IOException>(() => SqliteKeyValueStore.Open(_folder.Path, _warnings.Add, busyTimeoutMs: 50));
        Assert.Contains("another program is using it", ex.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Closing_with_unsaved_changes_warns()
    {
        using (var store = Open())
        {
            store.SetInt("qv.unsaved", 1);
        }

        // One key was set and not saved, hence the count of 1 in the text.
        Assert.Contains("1 changes were never saved", Assert.Single(_warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_until_the_first_closes()
    {
        var first = Open();
        first.SetInt("qv.first", 1);
        first.Save();

        // The refusal also holds inside one process, as both stores here belong to the test run.
        var ex = Assert.Throws<DataFolderInUseException>(() => Open());
        Assert.Contains("already running", ex.Message, StringComparison.Ordinal);
        Assert.Equal(_folder.Path, ex.Folder);

        // Closing the first store frees the folder, and what it saved is there for the second.
        first.Dispose();
        using var second = Open();
        Assert.Equal(1, second.GetInt("qv.first", 0));
    }

    [Theory]
    [InlineData("garbage")] // not a database at all
    [InlineData("truncated")] // a real database cut in the middle
    [InlineData("foreign")] // a database of some other layout
    public void A_damaged_file_is_moved_aside_once_with_a_warning_and_the_store_starts_empty(string damage)
    {
        // The exact bytes are kept to prove below that the damaged file was moved aside unaltered.
        var damagedBytes = Damage(damage);
        string? movedTo;
        using (var store = Open())
        {
            Assert.Empty(store.Keys);
            // Read while the store is open; it must name the same file that is found in the folder
            // afterwards.
            movedTo = store.DamagedCopyPath;
            store.SetInt("qv.after", 1);
            store.Save();
        }

        var moved = Assert.Single(Directory.GetFiles(_folder.Path, SqliteKeyValueStore.FileName + ".damaged-*"));
        Assert.Equal(moved, movedTo);
        // The suffix is a time stamp: eight digits, T, six digits and Z.
        Assert.Matches(@"\.damaged-\d{8}T\d{6}Z$", moved);
        Assert.Equal(damagedBytes, File.ReadAllBytes(moved));
        var warning = Assert.Single(_warnings);
        Assert.StartsWith("BlockQuorvel", warning, StringComparison.Ordinal);
        Assert.Contains(moved, warning, StringComparison.Ordinal);

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("qv.after", 0));
        Assert.Null(reopened.DamagedCopyPath); // the player is told once, not at every start
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("foreign")]
    public void Opening_a_damaged_file_for_reading_fails_and_changes_nothing(string damage)
    {
        Damage(damage);
        // Taken after the damage is done, so any difference found later comes from the attempt to
        // read.
        var before = Listing();

        // Unlike a normal open, which moves the file aside and starts empty, opening for reading
        // throws and leaves the file where it is.
        var ex = Assert.Throws<SavedDataDamagedException>(() => SqliteKeyValueStore.OpenReadOnly(_folder.Path, _warnings.Add));

        Assert.Equal(_folder.File(SqliteKeyValueStore.FileName), ex.Path);
        Assert.StartsWith("BlockQuorvel's saved data in", ex.Message, StringComparison.Ordinal);
        Assert.Contains("is damaged", ex.Message, StringComparison.Ordinal);
        Assert.Equal(before, Listing());
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_store_opened_for_reading_reads_everything_writes_nothing_and_excludes_the_game()
    {
        using (var store = Open())
        {
            store.SetInt("qv.i", 3);
            store.SetString("qv.s", "text");
            store.Save();
        }

        // The writing store is closed by now, so its own file changes are already part of this
        // snapshot.
        var before = Listing();
        using (var reader = SqliteKeyValueStore.OpenReadOnly(_folder.Path, _warnings.Add))
        {
            Assert.True(reader.IsReadOnly);
            Assert.Equal(3, reader.GetInt("qv.i", 0));
            Assert.Equal("text", reader.GetString("qv.s", null));
            Assert.Throws<InvalidOperationException>(() => reader.SetInt("qv.i", 4));
            Assert.Throws<InvalidOperationException>(() => reader.DeleteKey("qv.s"));

            // Readers share the folder with each other, never with a writer.
            SqliteKeyValueStore.OpenReadOnly(_folder.Path, _warnings.Add).Dispose();
            Assert.Throws<DataFolderInUseException>(() => Open());
        }

        // The snapshot holds hashes and modification times, so even rewriting a file with the same
        // bytes would show.
        Assert.Equal(before, Listing());
        // The other direction: while a writing store is open, a reader is refused too.
        using (Open())
        {
            Assert.Throws<DataFolderInUseException>(() => SqliteKeyValueStore.OpenReadOnly(_folder.Path, _warnings.Add));
        }

        Assert.Empty(_warnings);
    }

    [Fact]
    public void Opening_for_reading_where_nothing_was_saved_creates_nothing()
    {
        // A path inside the temporary folder that nobody has created; a mere attempt to read must
        // not create it.
        var absent = _folder.File("never-used");

        Assert.Throws<FileNotFoundException>(() => SqliteKeyValueStore.OpenReadOnly(absent, _warnings.Add));
        Assert.False(Directory.Exists(absent));
    }

    [Fact]
    public void A_file_that_cannot_be_made_is_an_error_without_a_false_report_of_moved_data()
    {
        // A directory occupying the database's name makes it impossible to create the file there.
        Directory.CreateDirectory(_folder.File(SqliteKeyValueStore.FileName));

        var ex = Assert.Throws<IOException>(() => Open());

        Assert.StartsWith("BlockQuorvel cannot create its saved data", ex.Message, StringComparison.Ordinal);
        Assert.Empty(_warnings);
        // Searches all entries and not just files, because a thing moved aside here would be a
        // directory.
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, SqliteKeyValueStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void Damaged_entries_read_as_defaults_and_the_rest_survives()
    {
        using (var store = Open())
        {
            store.SetInt("qv.good", 5);
            store.Save();
        }

        using (var raw = new SqliteConnection($"Data Source={_folder.File(SqliteKeyValueStore.FileName)};Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            // Four bad rows are written past the store: text under the integer tag, a number above
            // the int maximum of 2147483647, an unknown tag, and a blob under the string tag.
            command.CommandText =
                "INSERT INTO prefs VALUES ('qv.wrongType', 'i', 'text'), ('qv.tooBig', 'i', 9999999999), " +
                "('qv.unknownTag', 'z', 1), ('qv.blob', 's', x'01')";
            command.ExecuteNonQuery();
        }

        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("qv.good", 0));
        Assert.Equal(-1, reopened.GetInt("qv.wrongType", -1));
        Assert.Equal(-1, reopened.GetInt("qv.tooBig", -1));
        Assert.False(reopened.HasKey("qv.unknownTag"));
        Assert.Null(reopened.GetString("qv.blob", null));
        // All four bad rows are summed up in a single warning, and the good entry still reads 5.
        var warning = Assert.Single(_warnings);
        Assert.StartsWith("BlockQuorvel", warning, StringComparison.Ordinal);
        Assert.Contains("4 damaged entries", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void The_folder_is_created_when_missing()
    {
        // Two missing levels, so the parent has to be created as well.
        var nested = Path.Combine(_folder.Path, "a", "b");
        using var store = SqliteKeyValueStore.Open(nested, _warnings.Add);
        store.SetInt("qv.x", 1);
        Assert.True(store.TrySave());
        Assert.True(File.Exists(Path.Combine(nested, SqliteKeyValueStore.FileName)));
    }

    [Fact]
    public void The_repository_over_the_store_keeps_progress_between_runs()
    {
        using (var store = Open())
        {
            var repo = new ProgressRepository(store);
            repo.RecordLevelResult(1, 3);
            // This score is above the int maximum, so it cannot be kept as a single int entry and
            // must still come back exact.
            repo.SaveBestScore(12_345_678_901);
            repo.Flush();
        }

        using var reopened = Open();
        var again = new ProgressRepository(reopened);
        Assert.Equal(3, again.GetLevelStars(1));
        Assert.Equal(12_345_678_901, again.LoadBestScore());
        // Pending changes here would mean that merely building the repository writes to the store
        // each time.
        Assert.False(reopened.HasPendingChanges); // already stamped: nothing written at construction
    }

    private SqliteKeyValueStore Open() => SqliteKeyValueStore.Open(_folder.Path, _warnings.Add);

    /// <summary>Saves a store of 400 values, damages its file in the named way and returns the damaged bytes.</summary>
    private byte[] Damage(string damage)
    {
        var path = _folder.File(SqliteKeyValueStore.FileName);
        using (var store = Open())
        {
            for (var i = 0; i < 400; i++)
            {
                // 400 values of 200 characters make at least 80,000 bytes, so the file spans many
                // database pages and half of it is a real loss.
                store.SetString("qv.k" + i, new string('v', 200));
            }

            // Saving before the close matters: a warning about unsaved changes would spoil the
            // tests that expect one warning or none.
            store.Save();
        }

        var original = File.ReadAllBytes(path);
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(path, "this is not a database file, just some text long enough to look like one");
                break;
            case "truncated":
                // Keeps the first half, so the file still begins like a genuine database.
                File.WriteAllBytes(path, original[..(original.Length / 2)]);
                break;
            default:
                File.Delete(path);
                using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    // The table has the same name as the store's own but other columns, so
                    // checking for the name alone would not detect it.
                    command.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('a', x'00')";
                    command.ExecuteNonQuery();
                }

                break;
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>Every file of the folder with its bytes' hash and its modification time.</summary>
    private string[] Listing() =>
        [.. Directory.GetFileSystemEntries(_folder.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => p + " " + (File.Exists(p) ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))) + " " + File.GetLastWriteTimeUtc(p).Ticks : "dir"))];

    private static void AssertSame(MemoryKeyValueStore expected, IKeyValueStore actual, string key)
    {
        // The key may be missing or hold another type than the one asked for. Each getter is
        // called with the same default on both stores, so they must also agree on when they fall
        // back to it.
        Assert.Equal(expected.HasKey(key), actual.HasKey(key));
        Assert.Equal(expected.GetInt(key, 11), actual.GetInt(key, 11));
        Assert.Equal(expected.GetFloat(key, 0.25f), actual.GetFloat(key, 0.25f));
        Assert.Equal(expected.GetString(key, null), actual.GetString(key, null));
    }
}
