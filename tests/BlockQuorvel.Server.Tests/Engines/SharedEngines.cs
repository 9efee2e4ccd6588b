namespace BlockQuorvel.Server.Tests.Engines;

/// <summary>
/// What several servers of the distributed store share: a fresh database on the tests' PostgreSQL
/// (one server for the whole run) and a Redis of their own.
/// </summary>
internal sealed class SharedEngines : IDisposable
{
    private static readonly Lazy<PostgresProcess> Postgres = new(() =>
    {
        var postgres = PostgresProcess.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => postgres.Dispose();
        return postgres;
    });

    private SharedEngines(PostgresProcess postgres, string database, RedisProcess redis)
    {
        PostgresServer = postgres;
        PostgreSql = database;
        Redis = redis;
    }

    /// <summary>The tests' PostgreSQL server (shared by every test: stopping it is for the fault tests, which start it again).</summary>
    public PostgresProcess PostgresServer { get; }

    public string PostgreSql { get; }

    public RedisProcess Redis { get; }

    public static SharedEngines Start()
    {
        var postgres = Postgres.Value;
        return new SharedEngines(postgres, postgres.CreateDatabase(), RedisProcess.Start());
    }

    public GameServerOptions Apply(GameServerOptions options) =>
        options with { Store = GameServerOptions.DistributedStore, PostgreSql = PostgreSql, Redis = Redis.Connection };

    public void Dispose() => Redis.Dispose();
}
