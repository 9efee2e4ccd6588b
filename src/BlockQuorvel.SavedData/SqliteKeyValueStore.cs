using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BlockQuorvel.Gameplay;
using Microsoft.Data.Sqlite;

namespace BlockQuorvel.SavedData;

/// <summary>
/// The game's persistent <see cref="IKeyValueStore"/>: one SQLite table of typed values in the
/// player's data folder. Everything is read into memory when the store opens; writes are visible
/// at once and stay pending until <see cref="Save"/>, which commits all of them in one
/// transaction, so a crash or power cut keeps either the previous save or this one, never a mix.
/// A file is moved aside (under a timestamped name, beside it) only when it is really damaged: it
/// opens and its integrity check fails, or it is not a database of this layout. The store then starts
/// empty, logs where the damaged copy went and keeps that path in <see cref="DamagedCopyPath"/> so that
/// the player can be told once. A file that cannot be opened for any other reason (permissions, another
/// program holding it, a read-only file system) is never moved: opening fails with a message that says
/// why. The store holds the data folder's lock for its whole life, so a second copy of the game cannot
/// write the same file. <see cref="OpenReadOnly"/> serves inspection: it changes nothing on disk, not
/// even a damaged file.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string FileName = "preferences.db";

    private const string WarningPrefix = "BlockQuorvel store: ";
    private const int DefaultBusyTimeoutMs = 5000;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const string IntType = "i";
    private const string FloatType = "f";
    private const string StringType = "s";

    // SQLite keeps the rollback journal and, in WAL mode, the log and index beside the file.
    private static readonly string[] CompanionSuffixes = ["-journal", "-wal", "-shm"];

    private readonly object _gate = new();
    private readonly Dictionary<string, Value> _values;
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private readonly DataFolderLock? _lock;
    private SqliteConnection? _connection;

    private SqliteKeyValueStore(string folder, DataFolderLock? folderLock, SqliteConnection connection, Dictionary<string, Value> values, Action<string> warn, bool readOnly, string? damagedCopyPath)
    {
        Folder = folder;
        _lock = folderLock;
        _connection = connection;
        _values = values;
        _warn = warn;
        IsReadOnly = readOnly;
        DamagedCopyPath = damagedCopyPath;
    }

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>The database file.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>True for a store opened by <see cref="OpenReadOnly"/>: every write throws.</summary>
    public bool IsReadOnly { get; }

    /// <summary>
    /// Where the damaged file found at opening was moved, or null when nothing was moved. Set only by
    /// the opening that moved it, so a player told about it once is never told again.
    /// </summary>
    public string? DamagedCopyPath { get; }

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
    /// <exception cref="DataFolderReadOnlyException">The folder is on a read-only file system.</exception>
    /// <exception cref="IOException">
    /// The folder cannot be used, the file may not be read or written, is held by another program, or a
    /// fresh database cannot be created; the message is a sentence that can be shown as it is.
    /// </exception>
    public static SqliteKeyValueStore Open(string folder, Action<string>? warn = null) => Open(folder, warn, DefaultBusyTimeoutMs);

    /// <summary>
    /// Opens the store in <paramref name="folder"/> for reading only, to inspect it: nothing on disk is
    /// created, changed or moved, and a damaged file is an error rather than being moved aside.
    /// </summary>
    /// <exception cref="DataFolderInUseException">The game (or a writing tool) holds the folder.</exception>
    /// <exception cref="FileNotFoundException">There is no saved data.</exception>
    /// <exception cref="SavedDataDamagedException">The file is damaged.</exception>
    /// <exception cref="IOException">The file may not be read; the message can be shown as it is.</exception>
    public static SqliteKeyValueStore OpenReadOnly(string folder, Action<string>? warn = null) => OpenReadOnly(folder, warn, DefaultBusyTimeoutMs);

    internal static SqliteKeyValueStore Open(string folder, Action<string>? warn, int busyTimeoutMs)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        warn ??= static message => Console.Error.WriteLine(message);
        folder = Path.GetFullPath(folder);
        try
        {
            CreatePrivateFolder(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DataFolderLock.Explain(folder, ex);
        }

        var folderLock = DataFolderLock.Acquire(folder);
        try
        {
            var path = Path.Combine(folder, FileName);
            var (connection, values, movedTo) = OpenOrRecover(path, warn, busyTimeoutMs);
            return new SqliteKeyValueStore(folder, folderLock, connection, values, warn, readOnly: false, movedTo);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    internal static SqliteKeyValueStore OpenReadOnly(string folder, Action<string>? warn, int busyTimeoutMs)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        warn ??= static message => Console.Error.WriteLine(message);
        folder = Path.GetFullPath(folder);
        var path = Path.Combine(folder, FileName);
        if (Directory.Exists(path))
        {
            throw new IOException($"BlockQuorvel cannot read its saved data: {path} is a folder.");
        }

        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"BlockQuorvel finds no saved data in {folder}.", path);
        }

        var folderLock = DataFolderLock.AcquireShared(folder);
        try
        {
            var connection = Connect(path, SqliteOpenMode.ReadOnly, busyTimeoutMs);
            try
            {
                CheckIntegrity(connection);
                var values = HasTable(connection) ? ReadAll(connection, path, warn) : new Dictionary<string, Value>(StringComparer.Ordinal);
                return new SqliteKeyValueStore(folder, folderLock, connection, values, warn, readOnly: true, damagedCopyPath: null);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or UnauthorizedAccessException or InvalidCastException or FormatException or OverflowException)
        {
            folderLock?.Dispose();
            throw IsDamage(ex)
                ? new SavedDataDamagedException(path, $"BlockQuorvel's saved data in {path} is damaged ({OneLine(ex)}); nothing was changed. The game moves a damaged file aside when it starts.", ex)
                : new IOException($"BlockQuorvel cannot read its saved data in {path}: {WhyNotOpened(path, ex, forWriting: false)}.", ex);
        }
        catch
        {
            folderLock?.Dispose();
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
        ThrowIfReadOnly();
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
            _lock?.Dispose();
        }
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"BlockQuorvel store: {FilePath} was opened for reading only.");
        }
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfReadOnly();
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

    private static (SqliteConnection Connection, Dictionary<string, Value> Values, string? MovedTo) OpenOrRecover(string path, Action<string> warn, int busyTimeoutMs)
    {
        try
        {
            var (connection, values) = OpenDatabase(path, warn, busyTimeoutMs);
            return (connection, values, null);
        }
        catch (SqliteException ex) when (Primary(ex) is SqliteBusy or SqliteLocked)
        {
            throw new IOException($"BlockQuorvel cannot open {path}: another program is using it. Close it and try again.", ex);
        }
        catch (Exception ex) when (IsDamage(ex) && File.Exists(path))
        {
            var movedTo = MoveAside(path);
            warn(WarningPrefix + $"the saved data in {path} is damaged ({OneLine(ex)}); it was moved to {movedTo} and the game starts from defaults.");
            try
            {
                var (connection, values) = OpenDatabase(path, warn, busyTimeoutMs);
                return (connection, values, movedTo);
            }
            catch (Exception again) when (again is SqliteException or UnauthorizedAccessException or InvalidDataException or IOException)
            {
                throw new IOException($"BlockQuorvel cannot create its saved data in {path}: {OneLine(again)}", again);
            }
        }
        catch (Exception ex) when (ex is SqliteException or UnauthorizedAccessException or IOException or InvalidDataException)
        {
            // Permissions, a read-only disk, a folder in the file's place: the file (if any) is left as it is.
            var verb = File.Exists(path) ? "open" : "create";
            throw new IOException($"BlockQuorvel cannot {verb} its saved data in {path}: {WhyNotOpened(path, ex, forWriting: true)}.", ex);
        }
    }

    private static (SqliteConnection Connection, Dictionary<string, Value> Values) OpenDatabase(string path, Action<string> warn, int busyTimeoutMs)
    {
        var isNew = !File.Exists(path);
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate, busyTimeoutMs);
        try
        {
            // SQLite quietly opens a file it may not write for reading only; every save would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                throw new UnauthorizedAccessException("the file may be read but not written");
            }

            // A rollback journal keeps the file self-contained after every commit; FULL waits
            // for the disk before a commit returns.
            Execute(connection, "PRAGMA journal_mode = DELETE");
            Execute(connection, "PRAGMA synchronous = FULL");
            CheckIntegrity(connection);
            if (!HasTable(connection))
            {
                Execute(connection, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value) WITHOUT ROWID");
            }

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

    private static SqliteConnection Connect(string path, SqliteOpenMode mode, int busyTimeoutMs)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            // The driver retries a busy statement for this many seconds on its own.
            DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = " + busyTimeoutMs.ToString(CultureInfo.InvariantCulture));
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Throws <see cref="InvalidDataException"/> when the file fails SQLite's own check or holds a table of another layout.</summary>
    private static void CheckIntegrity(SqliteConnection connection)
    {
        var check = Scalar(connection, "PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the file is damaged: {check}");
        }

        if (!HasTable(connection))
        {
            return;
        }

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read())
        {
            columns.Add(reader.GetString(0));
        }

        if (!columns.SequenceEqual(["key", "type", "value"], StringComparer.Ordinal))
        {
            throw new InvalidDataException("its table of values has an unexpected layout (" + string.Join(", ", columns) + ")");
        }
    }

    private static bool HasTable(SqliteConnection connection) =>
        Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") != "0";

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

    /// <summary>
    /// True only when the file itself is damaged: SQLite finds it corrupt or not a database, or the
    /// integrity and layout checks fail. Permissions, locks and full or read-only disks are not damage.
    /// </summary>
    private static bool IsDamage(Exception ex) => ex switch
    {
        SqliteException sqlite => Primary(sqlite) is SqliteCorrupt or SqliteNotADatabase,
        InvalidDataException or InvalidCastException or FormatException or OverflowException => true,
        _ => false,
    };

    private static int Primary(SqliteException ex) => ex.SqliteErrorCode & 0xFF;

    /// <summary>A short reason why a file that is not damaged could not be opened.</summary>
    private static string WhyNotOpened(string path, Exception ex, bool forWriting)
    {
        if (Directory.Exists(path))
        {
            return "a folder of that name is in the way";
        }

        if (ex is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) == SqliteReadOnly && !forWriting)
        {
            // A read-only look cannot finish a save that a crash interrupted.
            return "a save was interrupted and is finished only when the game opens it (" + OneLine(ex) + ")";
        }

        var folder = Path.GetDirectoryName(path)!;
        var probe = File.Exists(path) ? path : folder;
        try
        {
            if (File.Exists(path))
            {
                using var handle = File.OpenHandle(path, FileMode.Open, forWriting ? FileAccess.ReadWrite : FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
        }
        catch (UnauthorizedAccessException)
        {
            return $"permission denied (the file is left as it is; check who owns {probe} and its permissions)";
        }
        catch (IOException io) when (DataFolderLock.IsReadOnlyFileSystem(io))
        {
            return "the file system is read-only";
        }
        catch (IOException)
        {
        }

        return OneLine(ex);
    }

    private static string OneLine(Exception ex) => ex.Message.Replace("\r", " ", StringComparison.Ordinal).Replace('\n', ' ');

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

/// <summary>The saved data opened for reading is damaged: it fails its integrity check or is not a store of this layout.</summary>
public sealed class SavedDataDamagedException(string path, string message, Exception inner) : IOException(message, inner)
{
    /// <summary>The damaged file.</summary>
    public string Path { get; } = path;
}
