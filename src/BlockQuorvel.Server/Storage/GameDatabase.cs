using Microsoft.Data.Sqlite;

namespace BlockQuorvel.Server.Storage;

/// <summary>The server's SQLite file: its location, schema and connections.</summary>
internal sealed class GameDatabase
{
    /// <summary>File name of the database inside the data folder.</summary>
    public const string FileName = "blockquorvel.db";

    private const int SchemaVersion = 1;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS bindings (
            id TEXT PRIMARY KEY NOT NULL,
            secret_hash BLOB NOT NULL,
            created_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS scores (
            id TEXT PRIMARY KEY NOT NULL,
            name TEXT NOT NULL,
            points INTEGER NOT NULL CHECK (points >= 0),
            frame TEXT NOT NULL,
            seq INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS scores_rank ON scores (points DESC, seq ASC);
        CREATE TABLE IF NOT EXISTS backups (
            player_id TEXT PRIMARY KEY NOT NULL,
            lookup BLOB NOT NULL UNIQUE,
            sealed BLOB NOT NULL,
            created_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        """;

    private readonly string _connectionString;

    public GameDatabase(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>Opens a connection; the first one creates the schema and switches the file to WAL.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Execute(connection, "PRAGMA busy_timeout = 30000;");

        // Reading pages through a memory map spares a copy per page on large tables.
        Execute(connection, "PRAGMA mmap_size = 1073741824;");
        return connection;
    }

    /// <summary>Creates the tables when missing and sets the journal mode; called once at start.</summary>
    public void EnsureCreated()
    {
        try
        {
            CreateSchema();
        }
        catch (SqliteException ex)
        {
            throw new InvalidOperationException($"The database {FilePath} cannot be used: {ex.Message}", ex);
        }
    }

    private void CreateSchema()
    {
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        var current = Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (current > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The database {FilePath} has schema version {current}, newer than this server's {SchemaVersion}.");
        }

        using var transaction = connection.BeginTransaction();
        Execute(connection, Schema, transaction);
        Execute(connection, $"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
    }

    /// <summary>Opens the one connection that writes: every commit is synced before it is acknowledged.</summary>
    public SqliteConnection OpenWriter()
    {
        var connection = Open();
        Execute(connection, "PRAGMA synchronous = FULL;");

        // A large page cache keeps the indexes of a big player table in memory between batches.
        Execute(connection, "PRAGMA cache_size = -131072;");

        // Checkpoint less often: a checkpoint then folds many commits' copies of a page into one write.
        Execute(connection, "PRAGMA wal_autocheckpoint = 16384;");
        return connection;
    }

    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
