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

    private readonly bool _ownsPostgres;

    private SharedEngines(PostgresProcess postgres, string database, RedisProcess redis, bool ownsPostgres = false)
    {
        _ownsPostgres = ownsPostgres;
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

    /// <summary>A fresh database on the tests' PostgreSQL, for tests that need no Redis; its connection string.</summary>
    public static string CreateDatabase() => Postgres.Value.CreateDatabase();

    /// <summary>Engines with a PostgreSQL server of their own, for tests that stop it.</summary>
    public static SharedEngines StartOwn()
    {
        var postgres = PostgresProcess.Start();
        return new SharedEngines(postgres, postgres.CreateDatabase(), RedisProcess.Start(), ownsPostgres: true);
    }

    public GameServerOptions Apply(GameServerOptions options) =>
        options with { Store = GameServerOptions.DistributedStore, PostgreSql = PostgreSql, Redis = Redis.Connection };

    public void Dispose()
    {
        Redis.Dispose();
        if (_ownsPostgres)
        {
            PostgresServer.Dispose();
        }
    }
}
