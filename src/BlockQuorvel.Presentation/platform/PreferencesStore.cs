using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BlockQuorvel.Gameplay;
using Microsoft.Data.Sqlite;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The game's persistent <see cref="IKeyValueStore"/>: one SQLite table of typed values in the
/// player's data folder. Everything is read into memory when the store opens; writes are visible
/// at once and stay pending until <see cref="Save"/>, which commits all of them in one
/// transaction, so a crash or power cut keeps either the previous save or this one, never a mix.
/// A file that cannot be read at start is moved aside under a timestamped name and the store
/// starts empty. The store holds the data folder's lock for its whole life, so a second copy of
/// the game cannot write the same file.
/// </summary>
public sealed class PreferencesStore : IKeyValueStore, IDisposable
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string FileName = "preferences.db";

    private const string WarningPrefix = "BlockQuorvel store: ";
    private const int DefaultBusyTimeoutMs = 5000;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const string IntType = "i";
    private const string FloatType = "f";
    private const string StringType = "s";

    // SQLite keeps the rollback journal and, in WAL mode, the log and index beside the file.
    private static readonly string[] CompanionSuffixes = ["-journal", "-wal", "-shm"];

    private readonly object _gate = new();
    private readonly Dictionary<string, Value> _values;
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private readonly DataFolderLock _lock;
    private SqliteConnection? _connection;

    private PreferencesStore(string folder, DataFolderLock folderLock, SqliteConnection connection, Dictionary<string, Value> values, Action<string> warn)
    {
        Folder = folder;
        _lock = folderLock;
        _connection = connection;
        _values = values;
        _warn = warn;
    }

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>The database file.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>True while some write has not been committed by <see cref="Save"/>.</summary>
    public bool HasPendingChanges
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count > 0;
            }
        }
    }

    /// <summary>Every key held, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return _values.Keys.Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>, creating the folder when needed.
    /// Warnings (a damaged file moved aside, unreadable entries, failed saves) go to
    /// <paramref name="warn"/>, else to the standard error stream.
    /// </summary>
    /// <exception cref="DataFolderInUseException">Another copy holds the folder.</exception>
    /// <exception cref="IOException">
    /// The folder cannot be used, the file is held by another program, or a fresh database cannot
    /// be created; the message is a sentence that can be shown as it is.
    /// </exception>
    public static PreferencesStore Open(string folder, Action<string>? warn = null) => Open(folder, warn, DefaultBusyTimeoutMs);

    internal static PreferencesStore Open(string folder, Action<string>? warn, int busyTimeoutMs)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        warn ??= static message => Console.Error.WriteLine(message);
        folder = Path.GetFullPath(folder);
        DataFolderLock folderLock;
        try
        {
            CreatePrivateFolder(folder);
            folderLock = DataFolderLock.Acquire(folder);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException($"BlockQuorvel cannot use the data folder {folder}: {ex.Message}", ex);
        }

        try
        {
            var path = Path.Combine(folder, FileName);
            var (connection, values) = OpenOrRecover(path, warn, busyTimeoutMs);
            return new PreferencesStore(folder, folderLock, connection, values, warn);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value.Type == IntType ? value.Int : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Put(key, new Value(IntType, value, 0, null));

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value.Type == FloatType ? value.Float : defaultValue;
        }
    }

    public void SetFloat(string key, float value) => Put(key, new Value(FloatType, 0, value, null));

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value.Type == StringType ? value.String : defaultValue;
        }
    }

    public void SetString(string key, string? value) => Put(key, new Value(StringType, 0, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                _pending.Add(key);
            }
        }
    }

    /// <summary>
    /// Commits every pending write in one transaction. A failure (disk full, file removed) is
    /// logged as a warning; the writes stay pending and the next save tries again.
    /// </summary>
    public void Save() => TrySave();

    /// <summary>As <see cref="Save"/>, telling whether everything pending is now on disk.</summary>
    public bool TrySave()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_connection is null, this);
            if (_pending.Count == 0)
            {
                return true;
            }

            try
            {
                Commit(_connection);
                _pending.Clear();
                return true;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                _warn(WarningPrefix + $"saving to {FilePath} failed ({ex.Message}); the changes are kept and will be saved again.");
                return false;
            }
        }
    }

    /// <summary>Closes the file and releases the data folder. Writes not yet saved are dropped, with a warning.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_connection is null)
            {
                return;
            }

            if (_pending.Count > 0)
            {
                _warn(WarningPrefix + $"{_pending.Count} changes were never saved to {FilePath} and are dropped.");
            }

            _connection.Dispose();
            _connection = null;
            _lock.Dispose();
        }
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(value))
            {
                return;
            }

            _values[key] = value;
            _pending.Add(key);
        }
    }

    private void Commit(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using var upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        upsert.CommandText =
            "INSERT INTO prefs(key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var upsertType = upsert.Parameters.Add("$type", SqliteType.Text);
        var upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);

        using var delete = connection.CreateCommand();
        delete.Transaction = transaction;
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        foreach (var key in _pending)
        {
            if (_values.TryGetValue(key, out var value))
            {
                upsertKey.Value = key;
                upsertType.Value = value.Type;
                (upsertValue.SqliteType, upsertValue.Value) = value.Type switch
                {
                    IntType => (SqliteType.Integer, (object)value.Int),
                    // SQLite turns NaN into NULL; a NULL float reads back as NaN.
                    FloatType => (SqliteType.Real, float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float),
                    _ => (SqliteType.Text, value.String!),
                };
                upsert.ExecuteNonQuery();
            }
            else
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
            }
        }

        transaction.Commit();
    }

    private static (SqliteConnection Connection, Dictionary<string, Value> Values) OpenOrRecover(string path, Action<string> warn, int busyTimeoutMs)
    {
        try
        {
            return OpenDatabase(path, warn, busyTimeoutMs);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            throw new IOException($"BlockQuorvel cannot open {path}: another program is using it. Close it and try again.", ex);
        }
        catch (Exception ex) when (IsUnreadable(ex) && !File.Exists(path))
        {
            // Nothing was there to read: the file cannot be made at all, and there is nothing to move aside.
            throw new IOException($"BlockQuorvel cannot create its saved data in {path}: {ex.Message}", ex);
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            var movedTo = MoveAside(path);
            warn(WarningPrefix + $"the saved data in {path} cannot be read ({ex.Message}); it was moved to {movedTo} and the game starts from defaults.");
        }

        try
        {
            return OpenDatabase(path, warn, busyTimeoutMs);
        }
        catch (Exception ex) when (ex is SqliteException or UnauthorizedAccessException)
        {
            throw new IOException($"BlockQuorvel cannot create its saved data in {path}: {ex.Message}", ex);
        }
    }

    private static (SqliteConnection Connection, Dictionary<string, Value> Values) OpenDatabase(string path, Action<string> warn, int busyTimeoutMs)
    {
        var isNew = !File.Exists(path);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // The driver retries a busy statement for this many seconds on its own.
            DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = " + busyTimeoutMs.ToString(CultureInfo.InvariantCulture));
            // A rollback journal keeps the file self-contained after every commit; FULL waits
            // for the disk before a commit returns.
            Execute(connection, "PRAGMA journal_mode = DELETE");
            Execute(connection, "PRAGMA synchronous = FULL");
            var check = Scalar(connection, "PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"the file is damaged: {check}");
            }

            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value) WITHOUT ROWID");
            if (isNew && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            return (connection, ReadAll(connection, path, warn));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static Dictionary<string, Value> ReadAll(SqliteConnection connection, string path, Action<string> warn)
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        var skipped = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, typeof(value), value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string))
            {
                skipped++;
                continue;
            }

            var key = reader.GetString(0);
            var type = reader.IsDBNull(1) ? null : Convert.ToString(reader.GetValue(1), CultureInfo.InvariantCulture);
            var storage = reader.GetString(2);
            Value? value = (type, storage) switch
            {
                (IntType, "integer") when reader.GetInt64(3) is >= int.MinValue and <= int.MaxValue => new Value(IntType, (int)reader.GetInt64(3), 0, null),
                (FloatType, "real" or "integer") => new Value(FloatType, 0, (float)reader.GetDouble(3), null),
                (FloatType, "null") => new Value(FloatType, 0, float.NaN, null),
                (StringType, "text") => new Value(StringType, 0, 0, reader.GetString(3)),
                _ => null,
            };
            if (value is null)
            {
                skipped++;
                continue;
            }

            values[key] = value.Value;
        }

        if (skipped > 0)
        {
            warn(WarningPrefix + $"{skipped} damaged entries in {path} were ignored and read as defaults.");
        }

        return values;
    }

    private static bool IsUnreadable(Exception ex) => ex switch
    {
        // Busy or locked means someone else has the file open right now, not that it is damaged.
        SqliteException sqlite => sqlite.SqliteErrorCode is not (SqliteBusy or SqliteLocked),
        InvalidDataException or InvalidCastException or FormatException or OverflowException => true,
        UnauthorizedAccessException => true,
        _ => false,
    };

    /// <summary>Moves the file and its companions to a timestamped name beside it and returns that name.</summary>
    private static string MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || CompanionSuffixes.Any(s => File.Exists(target + s)); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }

        try
        {
            if (File.Exists(path))
            {
                File.Move(path, target);
            }

            foreach (var suffix in CompanionSuffixes)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, target + suffix);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"BlockQuorvel cannot read its saved data in {path} and cannot move it aside: {ex.Message}", ex);
        }

        return target;
    }

    private static void CreatePrivateFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private readonly record struct Value(string Type, int Int, float Float, string? String)
    {
        public bool SameAs(Value other) =>
            Type == other.Type
            && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(String, other.String, StringComparison.Ordinal);
    }
}
