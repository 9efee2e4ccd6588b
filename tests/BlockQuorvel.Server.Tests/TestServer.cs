using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Server.Tests.Engines;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace BlockQuorvel.Server.Tests;

/// <summary>A game server on a free loopback port over a fresh data folder, with helpers that speak the game's protocol.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Shared by the server's options and the body builders' default signing key, so a body built
    /// without an explicit key is signed with the key the server was given.
    /// </summary>
    public const string Key = "server-tests-key-0123456789abcdefghi";

    /// <summary>
    /// True when the folder path was made up here rather than passed in; DisposeAsync then deletes
    /// the folder.
    /// </summary>
    private readonly bool _ownsData;
    /// <summary>
    /// Null for a SQLite server and for one whose engines came from the caller, who then disposes
    /// of them.
    /// </summary>
    private readonly SharedEngines? _ownEngines;

    private TestServer(GameServer server, string data, GameServerOptions options, bool ownsData, SharedEngines? ownEngines)
    {
        _ownsData = ownsData;
        _ownEngines = ownEngines;
        Server = server;
        DataDirectory = data;
        Options = options;
        // The base address lets helpers pass relative paths, and the timeout turns a hung request
        // into a failed test after 20 seconds.
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public GameServer Server { get; }

    public string DataDirectory { get; }

    /// <summary>
    /// The options after the adjustments of the test and the engines; the direct database reads
    /// take their store and connection string from here.
    /// </summary>
    public GameServerOptions Options { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// The stores every API test runs against. Theories over them are <see cref="Engines.StoreTheoryAttribute"/>s,
    /// which report the distributed rows as skipped, with the reason, where PostgreSQL or Redis is missing.
    /// </summary>
    public static TheoryData<string> Stores => new() { GameServerOptions.SqliteStore, GameServerOptions.DistributedStore };

    /// <summary>The stores this machine can run (for loops inside one test).</summary>
    public static IEnumerable<string> AvailableStores =>
        new[] { GameServerOptions.SqliteStore, GameServerOptions.DistributedStore }.Where(store => Engines.StoreTheoryDiscoverer.SkipReason(store) is null);

    /// <summary>Every row of <paramref name="cases"/> once for each of <see cref="Stores"/>, the store first.</summary>
    public static IEnumerable<object[]> ForEachStore(IEnumerable<object[]> cases)
    {
        // Copied to a list because the cases are walked again for each store, while the given
        // sequence may allow one pass. Two cases and two stores give four rows: both cases on the
        // first store, then both on the second.
        var rows = cases.ToList();
        foreach (string store in Stores)
        {
            foreach (var row in rows)
            {
                yield return [store, .. row];
            }
        }
    }

    /// <summary>
    /// A server on <paramref name="store"/>; a distributed one uses <paramref name="engines"/> (shared with
    /// other servers) or, without them, a fresh database and Redis of its own.
    /// </summary>
    public static async Task<TestServer> StartAsync(string store, Func<GameServerOptions, GameServerOptions>? adjust = null, string? data = null, SharedEngines? engines = null)
    {
        // SQLite needs no engines, so any passed in are ignored on this path.
        if (store == GameServerOptions.SqliteStore)
        {
            return await StartAsync(adjust, data);
        }

        // Non-null only when the engines are started here; this variable decides who disposes of
        // them.
        var own = engines is null ? SharedEngines.Start() : null;
        var shared = engines ?? own!;
        try
        {
            // The test's adjustment runs first and the engines are applied to its result, so Apply
            // has the last word. Passing own hands the engines to the new TestServer.
            return await StartAsync(options => shared.Apply(adjust?.Invoke(options) ?? options), data, own);
        }
        catch
        {
            // No TestServer exists to dispose of the engines when the start fails, so they are
            // released here. Engines from the caller are left running.
            own?.Dispose();
            throw;
        }
    }

    public static async Task<TestServer> StartAsync(Func<GameServerOptions, GameServerOptions>? adjust = null, string? data = null) =>
        await StartAsync(adjust, data, null);

    private static async Task<TestServer> StartAsync(Func<GameServerOptions, GameServerOptions>? adjust, string? data, SharedEngines? ownEngines)
    {
        // Must be read before the next line fills in data, or a caller's folder could not be told
        // from a temporary one. Passing a folder lets a test start a second server over the data
        // of the first.
        var ownsData = data is null;
        data ??= Path.Combine(Path.GetTempPath(), "bq-server-tests-" + Guid.NewGuid().ToString("N"));
        // Every test talks from the same loopback address: the limits per address and in total are
        // lifted here, and set by the tests that are about them.
        var options = new GameServerOptions
        {
            AppKey = Key,
            DataDirectory = data,
            SubmissionsPerAddressPerMinute = 100_000,
            BackupsPerAddressPerMinute = 100_000,
            BackupsPerMinuteTotal = 100_000,
            NewPlayersPerAddressPerHour = 100_000,
        };
        // The adjustment sees the lifted limits and can lower them again; if it returns null, the
        // options above stand.
        options = adjust?.Invoke(options) ?? options;
        // The folder path is handed over separately from the options, and the database reads and
        // the clean-up use that path, so an adjustment must leave DataDirectory alone.
        return new TestServer(await GameServer.StartAsync(options), data, options, ownsData, ownEngines);
    }

    public static string NewToken() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Signs the id and the points with the stamp; secret, name and frame are not passed to the
    /// signature. The same stamp must go into the signature and the body. Pass ts to send an old or
    /// future time, or key to sign with a different one.
    /// </summary>
    public static string SubmitJson(string id, string secret, long points, string name = "Tester", string frame = "none", long? ts = null, string key = Key)
    {
        var stamp = ts ?? ServerSigner.NowMs();
        var sig = ServerSigner.Sign(ServerSigner.SubmitPayload(id, points), stamp, key);
        return Json(("id", id), ("secret", secret), ("name", name), ("points", points), ("frame", frame), ("ts", stamp), ("sig", sig));
    }

    /// <summary>
    /// Here the signature takes in the whole save text. The save travels as a JSON string inside
    /// the body, so its quotes are escaped there, while the signature is made over the unescaped
    /// text.
    /// </summary>
    public static string SaveJson(string id, string secret, string data, long? ts = null, string key = Key)
    {
        var stamp = ts ?? ServerSigner.NowMs();
        var sig = ServerSigner.Sign(ServerSigner.SavePayload(id, data), stamp, key);
        return Json(("id", id), ("secret", secret), ("data", data), ("ts", stamp), ("sig", sig));
    }

    /// <summary>
    /// The signed payload is built from the id alone, with the stamp added by Sign.
    /// </summary>
    public static string DeleteJson(string id, string secret, long? ts = null, string key = Key)
    {
        var stamp = ts ?? ServerSigner.NowMs();
        var sig = ServerSigner.Sign(ServerSigner.DeletePayload(id), stamp, key);
        return Json(("id", id), ("secret", secret), ("data", string.Empty), ("ts", stamp), ("sig", sig));
    }

    /// <summary>
    /// Writes members in the given order, without merging duplicates: ("id", "a"), ("points", 5)
    /// becomes {"id":"a","points":5}. Values other than strings are written bare in the invariant
    /// culture, so pass strings or numbers; a bool would come out as True, which is not JSON.
    /// </summary>
    public static string Json(params (string Name, object Value)[] members)
    {
        var writer = new StringBuilder("{");
        foreach (var (name, value) in members)
        {
            // A length above 1 means a member already follows the opening brace, so a comma is
            // due.
            if (writer.Length > 1)
            {
                writer.Append(',');
            }

            writer.Append(System.Text.Json.JsonSerializer.Serialize(name)).Append(':');
            writer.Append(value is string text ? System.Text.Json.JsonSerializer.Serialize(text) : Convert.ToString(value, CultureInfo.InvariantCulture));
        }

        return writer.Append('}').ToString();
    }

    public async Task<HttpResponseMessage> PostAsync(string path, string json)
    {
        var content = new StringContent(json, Encoding.UTF8);
        // Replaces the default text/plain header with application/json without a charset
        // parameter.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await Http.PostAsync(path, content);
    }

    /// <summary>Posts as if from <paramref name="address"/>: needs <see cref="GameServerOptions.BehindLocalProxy"/>.</summary>
    public async Task<HttpResponseMessage> PostFromAsync(string address, string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // The connection still comes from loopback; this header alone carries the pretended
        // address.
        request.Headers.Add("X-Forwarded-For", address);
        return await Http.SendAsync(request);
    }

    /// <summary>The store behind the server.</summary>
    internal BlockQuorvel.Server.Storage.IGameStore Store => (BlockQuorvel.Server.Storage.IGameStore)Server.Services.GetService(typeof(BlockQuorvel.Server.Storage.IGameStore))!;

    public async Task<System.Text.Json.JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // The clone keeps its own copy of the data, so the element stays usable independently of
        // the parsed document. The status is not checked, so error answers can be read too, but a
        // body that is not JSON throws.
        return System.Text.Json.JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<System.Text.Json.JsonElement> ListAsync(string query = "limit=100")
    {
        using var response = await Http.GetAsync("/api/leaderboard?" + query);
        // A refused query throws here; a test about refusals has to use Http itself.
        response.EnsureSuccessStatusCode();
        return await ReadJsonAsync(response);
    }

    /// <summary>The entry of <paramref name="id"/> as the list answers it (rank 0 when it has none).</summary>
    public async Task<System.Text.Json.JsonElement> EntryOfAsync(string id) => (await ListAsync("limit=1&id=" + id)).GetProperty("me");

    /// <summary>Rows of <paramref name="table"/> in the server's database, read directly.</summary>
    public long CountRows(string table)
    {
        if (Options.IsDistributed)
        {
            using var postgres = new NpgsqlConnection(Options.PostgreSql);
            postgres.Open();
            using var query = new NpgsqlCommand($"SELECT COUNT(*) FROM bq_{table};", postgres);
            // COUNT(*) is a 64-bit integer in both databases, which the unboxing cast to long
            // requires. The table name is put into the SQL as text, without the prefix, since a
            // parameter cannot stand for a table.
            return (long)query.ExecuteScalar()!;
        }

        // Read-only mode fails on a missing database instead of creating an empty one, and without
        // pooling the file is closed on dispose, so it does not hinder deleting the folder.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(DataDirectory, "blockquorvel.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table};";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>One value of <paramref name="sql"/> over the tables as SQLite names them (the distributed store's carry the prefix bq_).</summary>
    public string? ScalarText(string sql)
    {
        if (Options.IsDistributed)
        {
            using var postgres = new NpgsqlConnection(Options.PostgreSql);
            postgres.Open();
            // "SELECT a FROM t" becomes "SELECT a FROM bq_t". The match is case-sensitive and
            // covers just the word after FROM, so write FROM in capitals; a table named after JOIN
            // gets no prefix.
            using var query = new NpgsqlCommand(System.Text.RegularExpressions.Regex.Replace(sql, @"\bFROM (\w+)", "FROM bq_$1"), postgres);
            // No row gives null, whereas a row holding SQL NULL gives an empty string, because
            // DBNull turns into one.
            return query.ExecuteScalar()?.ToString();
        }

        using var connection = new SqliteConnection($"Data Source={Path.Combine(DataDirectory, "blockquorvel.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // Pooled connections can keep the database file open after the server stops, which blocks
        // deletion on some systems. This clears the pools of the whole process, not just this
        // server's.
        SqliteConnection.ClearAllPools();
        // Comes after the server's disposal, since the server may use its engines until it has
        // stopped.
        _ownEngines?.Dispose();
        if (!_ownsData)
        {
            return;
        }

        try
        {
            // A folder that is still locked or already gone raises an IOException, which is
            // swallowed so that clean-up does not fail a test that passed.
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
