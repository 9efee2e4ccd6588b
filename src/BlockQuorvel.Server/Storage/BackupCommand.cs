/*
 * Copies a live SQLite database into a private work folder, checks it there and only then moves it
 * to its target. Run reads the options, refuses paths that cannot work, and calls Copy, the check
 * of GameDatabase and Count in that order. The lookup key and then the database are renamed into
 * place, so a failure before the renames leaves an earlier backup untouched. Whatever the outcome,
 * the work folder is removed at the end if the system allows it.
 */
using System.Diagnostics;
using System.Globalization;
using BlockQuorvel.Server.Content;
using Microsoft.Data.Sqlite;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// "backup --data DIR --to FILE": a consistent copy of a single-machine database while its server
/// keeps serving. SQLite's online backup copies one snapshot (the server's writer goes on meanwhile,
/// as the log is write-ahead), so the copy holds every write acknowledged before the backup began.
/// The copy is checked as the server checks a database at start before it replaces FILE (in one
/// rename, so FILE is always a whole copy), is readable by the owner only, and comes with the backup
/// lookup key beside it (FILE.backup-lookup.key), without which its backups cannot be found.
/// </summary>
internal static class BackupCommand
{
    /// <summary>
    /// Has no program name, which the callers put in front, here and in the server's help.
    /// </summary>
    public const string Usage = "backup --data DIR --to FILE";

    /// <summary>
    /// Appended to the whole target name, extension included, so a copy named game.db gets
    /// game.db.backup-lookup.key.
    /// </summary>
    public const string KeySuffix = "." + BackupLookupKey.FileName;

    /// <summary>
    /// Mode 0600, given to the database copy when it is created and to the key after it is copied.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Returns 2 when the arguments must change, 1 when the backup could not be made and 0 once the
    /// copy is in place.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string data, target;
        try
        {
            var options = CommandOptions.Parse(args, "--data", "--to");
            if (options.File is not null)
            {
                throw new UsageException($"unexpected argument {options.File}");
            }

            // The option wins over the environment variable, and only when both are missing is it
            // a usage error.
            data = options.Get("--data") ?? Environment.GetEnvironmentVariable(GameServerOptions.DataVariable)
                ?? throw new UsageException($"--data DIR is needed (or {GameServerOptions.DataVariable})");
            target = options.Get("--to") ?? throw new UsageException("--to FILE is needed");
        }
        catch (UsageException ex)
        {
            error.WriteLine("BlockQuorvel backup: " + ex.Message);
            error.WriteLine("usage: BlockQuorvel.Server " + Usage);
            return 2;
        }

        // Full paths make the later comparison of target and source meaningful: "./data/../data/x"
        // and "data/x" become the same text.
        data = Path.GetFullPath(data);
        target = Path.GetFullPath(target);
        var source = Path.Combine(data, GameDatabase.FileName);
        if (!File.Exists(source))
        {
            error.WriteLine($"BlockQuorvel backup: {data} holds no {GameDatabase.FileName} (the distributed store is backed up with pg_dump: see the server's README)");
            return 1;
        }

        // A root path has no parent, so this is null there; Directory.Exists answers false for
        // null and the command stops with 1.
        var folder = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"BlockQuorvel backup: the folder {folder} does not exist");
            return 1;
        }

        if (Directory.Exists(target))
        {
            error.WriteLine($"BlockQuorvel backup: --to {target} is a folder; name the copy's file in it");
            return 2;
        }

        if (target == source)
        {
            error.WriteLine($"BlockQuorvel backup: --to {target} must name a file other than the database");
            return 2;
        }

        // Lies beside the target so that the final moves are renames within one file system, not
        // copies that could be seen half written. The random part keeps two runs for the same
        // target apart.
        var work = Path.Combine(folder, "." + Path.GetFileName(target) + ".partial-" + Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        try
        {
            Directory.CreateDirectory(work);
            if (!OperatingSystem.IsWindows())
            {
                // The owner needs the execute bit to enter the folder. The mode is set before any
                // data is put inside.
                File.SetUnixFileMode(work, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            // Keeps the database's usual file name because GameDatabase is given a folder, not a
            // file, for the check below.
            var copy = Path.Combine(work, GameDatabase.FileName);
            Copy(source, copy);
            // An exception here skips both moves, so a copy that fails the check never takes the
            // target's name.
            new GameDatabase(work).Verify();
            var (players, backups) = Count(copy);
            // Pooled connections can keep the file open, which on Windows would block the
            // exclusive write access and the move that follow.
            SqliteConnection.ClearAllPools();
            using (var file = new FileStream(copy, FileMode.Open, FileAccess.ReadWrite))
            {
                // Forces the content to disk before the rename, so that after a power loss the
                // target's name does not stand for data that was never written.
                file.Flush(flushToDisk: true);
            }

            var key = Path.Combine(data, BackupLookupKey.FileName);
            if (File.Exists(key))
            {
                File.Copy(key, Path.Combine(work, BackupLookupKey.FileName));
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(Path.Combine(work, BackupLookupKey.FileName), OwnerOnly);
                }

                // The key moves first, so a new copy never appears under its name while its key is
                // still on the way.
                File.Move(Path.Combine(work, BackupLookupKey.FileName), target + KeySuffix, overwrite: true);
            }

            File.Move(copy, target, overwrite: true);
            var size = new FileInfo(target).Length;
            // 1048576 is 1024 * 1024, so 5242880 bytes print as 5.0 MiB. The invariant culture
            // gives "1,234" and "5.0" on any machine.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"backed up {players:N0} {(players == 1 ? "player" : "players")} and {backups:N0} {(backups == 1 ? "backup" : "backups")} to {target} ({size / 1048576.0:F1} MiB) in {watch.Elapsed.TotalSeconds:F1} s"));
            output.WriteLine(File.Exists(key)
                ? $"the backup lookup key is in {target + KeySuffix}: keep it with the copy (without it the backups cannot be found)"
                : "the data folder has no backup lookup key yet (no backups were made)");
            return 0;
        }
        catch (SqliteException ex)
        {
            error.WriteLine("BlockQuorvel backup: " + GameDatabase.Explain(source, ex));
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine("BlockQuorvel backup: " + ex.Message);
            return 1;
        }
        finally
        {
            // Repeated because an exception may have skipped the earlier call, and an open handle
            // could stop the deletion.
            SqliteConnection.ClearAllPools();
            try
            {
                // A failed deletion is ignored because the exit code is already decided. This also
                // covers a work folder that could not be created.
                Directory.Delete(work, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    // One snapshot of the source, page by page; the copy keeps its journal in one file of its own.
    private static void Copy(string source, string copy)
    {
        // Creates the empty file first, with its final mode, because SQLite would choose the mode
        // itself. SQLite accepts an empty file as an empty database, and CreateNew fails if
        // something is already there.
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            create.UnixCreateMode = OwnerOnly;
        }

        using (new FileStream(copy, create))
        {
        }

        // ReadWrite, unlike the default mode, does not create a missing file, so a source that
        // vanished gives an error and not an empty backup.
        var from = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 }.ToString();
        var to = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        using var sourceConnection = new SqliteConnection(from);
        using var copyConnection = new SqliteConnection(to);
        sourceConnection.Open();
        // DefaultTimeout applies to commands, and BackupDatabase is not one, so SQLite's own wait
        // for locks is set to the same 30 seconds.
        GameDatabase.Execute(sourceConnection, "PRAGMA busy_timeout = 30000;");
        copyConnection.Open();
        sourceConnection.BackupDatabase(copyConnection);
        // The copied header still asks for write-ahead logging. Switching it off keeps the whole
        // database in the one file that gets moved, with nothing left in a -wal file.
        GameDatabase.Execute(copyConnection, "PRAGMA journal_mode = DELETE;");
    }

    /// <summary>
    /// Counts players as rows of scores, in the copy and not the live database, so the figures
    /// reported are those of the backup. The query yields exactly one row and COUNT is never null,
    /// so neither needs a test.
    /// </summary>
    private static (long Players, long Backups) Count(string copy)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT COUNT(*) FROM scores), (SELECT COUNT(*) FROM backups);";
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }
}
