/*
 * Runs the backup command through ServerCommandLine against data folders made by real servers. The
 * first test loads a server, keeps writers going during the copy, then starts a second server on
 * the copy and compares its counts with the writes that were acknowledged. The second runs command
 * lines that must fail and compares exit code, message and folder listing. Everything lives under
 * one temporary root per test instance, which Dispose removes after the SQLite pools are cleared.
 */
using System.Net;

namespace BlockQuorvel.Server.Tests;

/// <summary>The backup command: a copy of a running server's database that a new server starts on.</summary>
public sealed class DatabaseBackupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so the random name gives every case a root
    /// of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bq-db-backup-tests-" + Guid.NewGuid().ToString("N"));

    public DatabaseBackupTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // Pooled connections keep database files open after the servers stop, and on Windows an
        // open file would make the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task A_backup_taken_while_writes_go_on_holds_every_write_acknowledged_before_it_and_a_server_starts_on_it()
    {
        var data = Path.Combine(_root, "live");
        var file = Path.Combine(_root, "copy.db");
        string code;
        var before = new List<string>();
        // Counts the writers' acknowledged submissions. It lives outside the server's block
        // because the range check after the restore needs its final value.
        var during = 0;
        var acknowledgedBefore = 0;
        await using (var server = await TestServer.StartAsync(data: data))
        {
            // Enough data that the copy takes a while: 40 backups of about 400 KB and 500 players.
            for (var i = 0; i < 500; i++)
            {
                var id = TestServer.NewToken();
                var secret = TestServer.NewToken();
                using var submitted = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, i));
                Assert.Equal(HttpStatusCode.OK, submitted.StatusCode);
                if (i < 40)
                {
                    // Hex doubles the 200,000 random bytes to 400,000 characters, and random data
                    // leaves little to gain from compression.
                    var snapshot = "QVSAVE1\ns\tqv.big\t" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(200_000)) + "\n";
                    using var saved = await server.PostAsync("/api/save", TestServer.SaveJson(id, secret, snapshot));
                    Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
                }

                // Reached only after the replies were OK, so the list holds acknowledged players.
                // Every id is new and adds exactly one entry to the board.
                before.Add(id);
            }

            // The first id is already bound to its secret, so a different one is refused; the same
            // rule must not be lost to the load.
            using (var saved = await server.PostAsync("/api/save", TestServer.SaveJson(before[0], TestServer.NewToken(), "QVSAVE1\n")))
            {
                Assert.Equal(HttpStatusCode.Forbidden, saved.StatusCode);
            }

            // This player saves but never submits a score, so the leaderboard total checked later
            // does not include it.
            using (var own = await server.PostAsync("/api/save", TestServer.SaveJson(TestServer.NewToken(), TestServer.NewToken(), "QVSAVE1\ni\tqv.coins\t7\n")))
            {
                code = (await server.ReadJsonAsync(own)).GetProperty("code").GetString()!;
            }

            // Writers keep going while the backup runs; the server answers them meanwhile.
            using var stop = new CancellationTokenSource();
            // Every submission uses a new id, so one OK reply means one more entry and the counter
            // can be compared with the board's total. The upper bound ends the loops even if
            // nobody cancels.
            var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
            {
                // The token is looked at between requests and not passed to them, so a request
                // under way finishes and is counted.
                for (var i = 0; i < 100_000 && !stop.IsCancellationRequested; i++)
                {
                    using var response = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 1_000 + i));
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    Interlocked.Increment(ref during);
                }
            })).ToArray();
            // Waits for 50 replies so that the backup starts with the writers truly at work.
            while (Volatile.Read(ref during) < 50)
            {
                await Task.Delay(5);
            }

            // Whatever was acknowledged by this moment must be in the copy; later writes may or
            // may not be.
            var startedWith = acknowledgedBefore = Volatile.Read(ref during);
            using var output = new StringWriter();
            using var error = new StringWriter();
            var exit = await Task.Run(() => ServerCommandLine.RunAsync(["backup", "--data", data, "--to", file], output, error));
            // Read before the writers are stopped, so the difference covers the time of the backup
            // alone.
            var answeredDuring = Volatile.Read(ref during) - startedWith;
            await stop.CancelAsync();
            // Rethrows a failed assertion from a writer and makes the counter final before it is
            // used as the upper limit.
            await Task.WhenAll(writers);

            Assert.True(exit == 0, error.ToString());
            Assert.Contains("backed up", output.ToString(), StringComparison.Ordinal);
            Assert.True(answeredDuring > 0, "no write was answered while the backup ran");
        }

        if (!OperatingSystem.IsWindows())
        {
            // The copy and the key beside it must be readable and writable by their owner only.
            // Windows has no such mode bits, hence the condition.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file + ".backup-lookup.key"));
        }

        // Restored as the README says: the copy and its key in a fresh data folder.
        var restored = Path.Combine(_root, "restored");
        Directory.CreateDirectory(restored);
        // The copy may have any name, but a server looks for these fixed names in its data folder.
        File.Copy(file, Path.Combine(restored, "blockquorvel.db"));
        File.Copy(file + ".backup-lookup.key", Path.Combine(restored, "backup-lookup.key"));
        await using var again = await TestServer.StartAsync(data: restored);
        var total = (await again.ListAsync("limit=1")).GetProperty("total").GetInt32();
        // With 50 acknowledged before the backup and 80 in the end, the total must lie between 550
        // and 580. A write caught by the copy before its reply came is covered by the upper limit.
        Assert.InRange(total, before.Count + acknowledgedBefore, before.Count + during);
        // Sixty ids take in the 40 players with large backups and 20 without; rank 0 would mean
        // the player is not on the board.
        foreach (var id in before.Take(60))
        {
            Assert.NotEqual(0, (await again.EntryOfAsync(id)).GetProperty("rank").GetInt32());
        }

        // The code was handed out by the first server, so it works here only if the copied
        // database and the copied key belong together.
        using var restoredBackup = await again.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));
        Assert.Equal("QVSAVE1\ni\tqv.coins\t7\n", (await again.ReadJsonAsync(restoredBackup)).GetProperty("data").GetString());
        // The command must not leave its temporary file beside the finished copy.
        Assert.Empty(Directory.GetFileSystemEntries(_root, ".copy.db.partial-*"));
    }

    /// <summary>
    /// Columns are the reason, the arguments, the exit code and a piece of the message. The rows
    /// are static while the root belongs to an instance, so {data} and {root} are filled in by the
    /// test. Exit code 1 goes with a missing database or target folder, 2 with the other rows.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        { "no target", ["backup", "--data", "{data}"], 2, "--to FILE is needed" },
        { "a data folder without a database", ["backup", "--data", "{root}", "--to", "{root}/x.db"], 1, "holds no blockquorvel.db" },
        { "a target folder that does not exist", ["backup", "--data", "{data}", "--to", "{root}/missing/x.db"], 1, "does not exist" },
        { "the database itself as the target", ["backup", "--data", "{data}", "--to", "{data}/blockquorvel.db"], 2, "other than the database" },
        { "a folder as the target", ["backup", "--data", "{data}", "--to", "{root}"], 2, "is a folder; name the copy's file in it" },
        { "an unknown option", ["backup", "--data", "{data}", "--to", "{root}/x.db", "--fast"], 2, "unknown option --fast" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_backup_that_cannot_be_made_says_why_and_leaves_nothing(string reason, string[] args, int expectedExit, string message)
    {
        var data = Path.Combine(_root, "data");
        // Started and stopped at once, just to leave a real database in the folder.
        await using (await TestServer.StartAsync(data: data))
        {
        }

        // Sorted because the file system promises no order; the same listing afterwards shows that
        // nothing was added or removed.
        var before = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Order().ToArray();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await ServerCommandLine.RunAsync(args.Select(a => a.Replace("{data}", data, StringComparison.Ordinal).Replace("{root}", _root, StringComparison.Ordinal)).ToArray(), output, error);

        // The row's reason and the error text go into the failure message, since exit codes alone
        // would not tell which case broke.
        Assert.True(exit == expectedExit, $"{reason}: {exit} {error}");
        Assert.True(error.ToString().Contains(message, StringComparison.Ordinal), $"{reason}: {error}");
        Assert.Equal(before, Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Order().ToArray());
    }
}
