using Microsoft.Data.Sqlite;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// The server's SQLite file: its location, schema and connections. The file and its journals are
/// readable by the owner only; at start the file is checked for damage and for tables of a shape
/// this server does not know, and either ends the start with a message naming the file.
/// </summary>
internal sealed class GameDatabase
{
    /// <summary>File name of the database inside the data folder.</summary>
    public const string FileName = "blockquorvel.db";

    /// <summary>Pages between automatic checkpoints of the write-ahead log (64 MiB of 4 KiB pages).</summary>
    public const int AutoCheckpointPages = 16384;

    /// <summary>Size the write-ahead log is cut back to after a checkpoint.</summary>
    public const long JournalSizeLimitBytes = 64L << 20;

    private const int SchemaVersion = 2;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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
            created_ms INTEGER NOT NULL,
            renewed_ms INTEGER NOT NULL DEFAULT 0,
            scheme INTEGER NOT NULL DEFAULT 1
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS backups_renewed ON backups (renewed_ms);
        -- A replayed request carries the same timestamp, so it has the same expiry: ordered by expiry
        -- first, new records land together at the end and old ones leave together from the start.
        CREATE TABLE IF NOT EXISTS replays (
            expires_ms INTEGER NOT NULL,
            signature BLOB NOT NULL,
            PRIMARY KEY (expires_ms, signature)
        ) WITHOUT ROWID;
        """;

    // Version 1 kept backups without renewal time and found them by a slowly derived value only.
    private const string FromVersion1 = """
        ALTER TABLE backups ADD COLUMN renewed_ms INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE backups ADD COLUMN scheme INTEGER NOT NULL DEFAULT 1;
        UPDATE backups SET renewed_ms = created_ms;
        """;

    private static readonly (string Table, string[] Columns)[] ExpectedShape =
    [
        ("bindings", ["id", "secret_hash", "created_ms"]),
        ("scores", ["id", "name", "points", "frame", "seq", "updated_ms"]),
        ("backups", ["player_id", "lookup", "sealed", "created_ms", "renewed_ms", "scheme"]),
        ("replays", ["signature", "expires_ms"]),
    ];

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

    /// <summary>Path of the write-ahead log beside the database.</summary>
    public string WalPath => FilePath + "-wal";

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

    /// <summary>
    /// Creates or upgrades the tables, sets the journal mode, and checks the file for damage and
    /// for tables of an unexpected shape; called once at start.
    /// </summary>
    public void EnsureCreated()
    {
        try
        {
            RestrictToOwner();
            CreateSchema();
            CheckIntegrity();
            CheckShape();
            RestrictToOwner();
        }
        catch (SqliteException ex)
        {
            throw new InvalidOperationException(Explain(FilePath, ex), ex);
        }
    }

    /// <summary>
    /// The start-up checks without changing the file: not damaged, a schema version this server
    /// knows, and tables of the shape it expects. Throws with a message naming the file otherwise.
    /// </summary>
    public void Verify()
    {
        try
        {
            CheckIntegrity();
            using (var connection = Open())
            using (var version = connection.CreateCommand())
            {
                version.CommandText = "PRAGMA user_version;";
                var current = Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
                if (current is < 1 or > SchemaVersion)
                {
                    throw new InvalidOperationException($"The database {FilePath} has schema version {current}; this server knows 1 to {SchemaVersion}.");
                }
            }

            CheckShape();
        }
        catch (SqliteException ex)
        {
            throw new InvalidOperationException(Explain(FilePath, ex), ex);
        }
    }

    /// <summary>The operator's message for a database that failed at start.</summary>
    public static string Explain(string path, SqliteException error)
    {
        const int Corrupt = 11, NotADatabase = 26;
        return (error.SqliteErrorCode & 0xFF) is Corrupt or NotADatabase
            ? $"The database {path} is damaged ({error.Message}). Stop, move it aside and put back the last good copy; the server does not start on a damaged database."
            : $"The database {path} cannot be used: {error.Message}";
    }

    /// <summary>Creates the file readable by its owner only (the journals inherit its mode) and narrows existing ones.</summary>
    private void RestrictToOwner()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (!File.Exists(FilePath))
        {
            // An empty file is an empty database; SQLite gives the journals the same mode.
            using var created = new FileStream(FilePath, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = OwnerOnly,
            });
        }

        foreach (var path in new[] { FilePath, WalPath, FilePath + "-shm" })
        {
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
            }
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
        if (current == 1)
        {
            CheckShape(connection, transaction, "backups", ["player_id", "lookup", "sealed", "created_ms"]);
            Execute(connection, FromVersion1, transaction);
        }

        Execute(connection, Schema, transaction);
        Execute(connection, $"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
    }

    private void CheckIntegrity()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(5);";
        var problems = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                problems.Add(reader.GetString(0));
            }
        }

        if (problems is not ["ok"])
        {
            throw new InvalidOperationException(
                $"The database {FilePath} is damaged ({string.Join("; ", problems)}). Stop, move it aside and put back the last good copy; the server does not start on a damaged database.");
        }
    }

    private void CheckShape()
    {
        using var connection = Open();
        foreach (var (table, columns) in ExpectedShape)
        {
            CheckShape(connection, null, table, columns);
        }
    }

    private void CheckShape(SqliteConnection connection, SqliteTransaction? transaction, string table, string[] expected)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT name FROM pragma_table_info($table);";
        command.Parameters.AddWithValue("$table", table);
        var found = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                found.Add(reader.GetString(0));
            }
        }

        var missing = expected.Except(found, StringComparer.Ordinal).ToArray();
        if (missing.Length > 0)
        {
            throw new InvalidOperationException(found.Count == 0
                ? $"The database {FilePath} has no table {table}; it was not made by this server."
                : $"The database {FilePath} has a table {table} of an unexpected shape (no column {string.Join(", ", missing)}); it was not made by this server.");
        }
    }

    /// <summary>Opens the one connection that writes: every commit is synced before it is acknowledged.</summary>
    public SqliteConnection OpenWriter()
    {
        var connection = Open();
        Execute(connection, "PRAGMA synchronous = FULL;");

        // A large page cache keeps the indexes of a big player table in memory between batches.
        Execute(connection, "PRAGMA cache_size = -131072;");

        // Checkpoints fold many commits' copies of a page into one write, yet come often enough
        // that the log stays small next to any file-size limit; after one the log is cut back.
        Execute(connection, $"PRAGMA wal_autocheckpoint = {AutoCheckpointPages};");
        Execute(connection, $"PRAGMA journal_size_limit = {JournalSizeLimitBytes};");
        return connection;
    }

    /// <summary>Bytes of the pages in use (free pages left by deletions are reused before the file grows).</summary>
    public static long UsedBytes(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT page_count FROM pragma_page_count()) - (SELECT freelist_count FROM pragma_freelist_count()), (SELECT page_size FROM pragma_page_size());";
        using var reader = command.ExecuteReader();
        reader.Read();
        return reader.GetInt64(0) * reader.GetInt64(1);
    }

    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
