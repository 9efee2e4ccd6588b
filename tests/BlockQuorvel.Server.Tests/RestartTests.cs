/*
 * Starts real servers over one data folder and checks, through HTTP and the database, what holds
 * after a stop or an upgrade. StartAsync hands the same folder and the same shared engines to
 * every server of a test, so a second start after the first server is disposed acts as a restart.
 * With the single-machine store that disposal has to come first, because a running server holds
 * the folder. Dispose then releases the engines and pooled connections before it deletes the
 * folder.
 */
using System.Net;
using BlockQuorvel.Server.Storage;
using BlockQuorvel.Server.Tests.Engines;
using Microsoft.Data.Sqlite;

namespace BlockQuorvel.Server.Tests;

/// <summary>
/// What the store keeps across restarts: the memory of used requests, first-version backups, and
/// the data folder for one server. A restart of the distributed store is a new server over the
/// same PostgreSQL and Redis.
/// </summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: the server, or a test that needs something in the folder
    /// beforehand, creates it. Dispose therefore checks that it exists.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "bq-restart-tests-" + Guid.NewGuid().ToString("N"));

    private SharedEngines? _engines;

    public static TheoryData<string> Stores => TestServer.Stores;

    private Task<TestServer> StartAsync(string store, Func<GameServerOptions, GameServerOptions>? adjust = null)
    {
        if (store == GameServerOptions.DistributedStore)
        {
            // Kept for the life of the test instance. Fresh engines on the second start would give
            // an empty store, and nothing could be seen to survive.
            _engines ??= SharedEngines.Start();
        }

        return TestServer.StartAsync(store, adjust, _data, _engines);
    }

    public void Dispose()
    {
        _engines?.Dispose();
        // Pooled connections keep the database file open after a server has stopped, which can
        // make the deletion below fail.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task A_request_captured_before_a_restart_is_refused_after_it(string store)
    {
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        // Built once and sent twice, so the replay after the restart is exactly the request that
        // was already used.
        var captured = TestServer.SubmitJson(id, secret, 10);
        // The block disposes the first server before the second one starts. The 500 points sent in
        // between make the current score differ from the captured 10, so an accepted replay could
        // be told apart.
        await using (var before = await StartAsync(store))
        {
            (await before.PostAsync("/api/leaderboard/submit", captured)).Dispose();
            (await before.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 500))).Dispose();
        }

        await using var after = await StartAsync(store);
        using var replay = await after.PostAsync("/api/leaderboard/submit", captured);

        Assert.Equal(HttpStatusCode.Conflict, replay.StatusCode);
        // The status alone would not prove that the score was left alone, so both the stored row
        // and the entry given out over HTTP are read.
        Assert.Equal("500", after.ScalarText("SELECT points FROM scores"));
        Assert.Equal(500, (await after.EntryOfAsync(id)).GetProperty("points").GetInt64());
    }

    // The SQLite store's own files; the distributed store keeps only the lookup key in the folder.
    [Fact]
    public async Task The_database_and_the_files_beside_it_are_readable_by_the_owner_only()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Directory.CreateDirectory(_data);
        var existing = Path.Combine(_data, GameDatabase.FileName);
        File.WriteAllBytes(existing, []);
        // The bits are rw-r--r--, readable by everyone. Starting from such a file shows that the
        // server narrows the mode of an existing database and not just of files it creates. SQLite
        // accepts an empty file as an empty database.
        File.SetUnixFileMode(existing, (UnixFileMode)0b110_100_100);

        await using var server = await TestServer.StartAsync(data: _data);
        (await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 1))).Dispose();

        // The server must still be running while these are read, after at least one write: SQLite
        // deletes the -wal and -shm files when the last connection closes.
        var files = new[] { GameDatabase.FileName, GameDatabase.FileName + "-wal", GameDatabase.FileName + "-shm", DataFolderLock.FileName, BackupLookupKey.FileName };
        var modes = new List<string>();
        foreach (var name in files)
        {
            modes.Add($"{name} {File.GetUnixFileMode(Path.Combine(_data, name))}");
        }

        Assert.Equal(files.Select(name => $"{name} {UnixFileMode.UserRead | UnixFileMode.UserWrite}"), modes);
    }

    // The folder lock is the single-machine store's: servers of the distributed store share a folder.
    [Fact]
    public async Task A_second_server_on_a_data_folder_in_use_is_refused_and_the_folder_is_free_once_the_first_stops()
    {
        // Not an "await using", because this server has to stop in the middle of the test, before
        // the third start.
        var first = await TestServer.StartAsync(data: _data);

        var refused = await Assert.ThrowsAsync<IOException>(() => TestServer.StartAsync(data: _data));
        await first.DisposeAsync();
        await using var next = await TestServer.StartAsync(data: _data);

        Assert.Contains("in use by another BlockQuorvel server", refused.Message, StringComparison.Ordinal);
        Assert.Contains(Path.GetFullPath(_data), refused.Message, StringComparison.Ordinal);
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Unknown_codes_cost_no_slow_derivation_and_all_addresses_together_have_a_restore_limit(string store)
    {
        // The test never moves this clock on, so the guesses and the final attempt fall within one
        // minute and count against the same limit.
        var time = ManualTime.MidMinute();
        await using var server = await StartAsync(store, o => o with { BehindLocalProxy = true, RestoreAttemptsPerMinuteTotal = 12, Time = time });
        using var saved = await server.PostAsync("/api/save", TestServer.SaveJson(TestServer.NewToken(), TestServer.NewToken(), "QVSAVE1\n", time.NowMs));
        var code = (await server.ReadJsonAsync(saved)).GetProperty("code").GetString()!;

        var statuses = new List<HttpStatusCode>();
        // The twelve codes differ in their seventh character, from "ZZZZZZ2Z" to "ZZZZZZDZ", and
        // use up the total of 12 exactly.
        for (var guess = 0; guess < 12; guess++)
        {
            // Each guess from an address of its own: only the limit across addresses can stop them.
            using var response = await server.PostFromAsync($"198.51.100.{guess}", "/api/save/restore", TestServer.Json(("code", "ZZZZZZ" + "23456789ABCD"[guess] + "Z"), ("data", string.Empty)));
            statuses.Add(response.StatusCode);
        }

        // Read before the last request, so the number can only stem from what came before it,
        // guesses included.
        var afterGuesses = server.Store.SlowDerivations;
        // The thirteenth attempt has a real code and an address not used before. Getting 429
        // instead of the backup shows that failed guesses count towards the total for all
        // addresses.
        using var beyond = await server.PostFromAsync("203.0.113.1", "/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.NotFound, 12), statuses);
        Assert.Equal(0, afterGuesses);
        Assert.Equal(HttpStatusCode.TooManyRequests, beyond.StatusCode);
    }

    // The SQLite schema upgrade; first-version backups reach the distributed store by migration, tested there.
    [Fact]
    public async Task A_backup_of_the_first_schema_still_restores_after_the_upgrade_and_a_new_one_replaces_it()
    {
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        const string code = "ABCD2345";
        const string snapshot = "QVSAVE1\ni\tqv.coins\t77\n";
        // The database has to be in place before the server starts, since the upgrade is expected
        // at startup.
        CreateFirstSchemaDatabase(id, code, snapshot);

        await using var server = await TestServer.StartAsync(data: _data);
        using var restored = await server.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));
        // The old database holds a backup for this player but no binding, so the secret sent here
        // is the first one for the id. Saving replaces the player's backup, which is why the old
        // code, still good one request earlier, must now give 404.
        using var saved = await server.PostAsync("/api/save", TestServer.SaveJson(id, secret, "QVSAVE1\n"));
        var newCode = (await server.ReadJsonAsync(saved)).GetProperty("code").GetString()!;
        using var old = await server.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));
        using var fresh = await server.PostAsync("/api/save/restore", TestServer.Json(("code", newCode), ("data", string.Empty)));

        Assert.Equal(snapshot, (await server.ReadJsonAsync(restored)).GetProperty("data").GetString());
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.NotFound, HttpStatusCode.OK], new[] { saved.StatusCode, old.StatusCode, fresh.StatusCode });
        // CreateFirstSchemaDatabase set this to 1, so 2 shows that the upgrade ran.
        Assert.Equal("2", server.ScalarText("PRAGMA user_version"));
    }

    /// <summary>
    /// Builds a version 1 database by hand with a single backup in it. Pooling is off so that the
    /// file is closed on return and the server can open it without another connection in the way.
    /// </summary>
    private void CreateFirstSchemaDatabase(string id, string code, string snapshot)
    {
        Directory.CreateDirectory(_data);
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_data, GameDatabase.FileName)};Pooling=False");
        connection.Open();
        // The lookup value and the sealed data both derive from the code, which is not itself
        // written to the table. The server can find and open the backup only when the same code is
        // presented.
        var seal = SealedBackup.ForLegacyCode(code);
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE bindings (id TEXT PRIMARY KEY NOT NULL, secret_hash BLOB NOT NULL, created_ms INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE scores (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, points INTEGER NOT NULL CHECK (points >= 0),
                frame TEXT NOT NULL, seq INTEGER NOT NULL, updated_ms INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX scores_rank ON scores (points DESC, seq ASC);
            CREATE TABLE backups (player_id TEXT PRIMARY KEY NOT NULL, lookup BLOB NOT NULL UNIQUE, sealed BLOB NOT NULL, created_ms INTEGER NOT NULL) WITHOUT ROWID;
            PRAGMA user_version = 1;
            INSERT INTO backups VALUES ($id, $lookup, $sealed, $now);
            """;
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$lookup", seal.Lookup);
        command.Parameters.AddWithValue("$sealed", seal.Seal(snapshot));
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }
}
