using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace BlockQuorvel.Server.Content;

/// <summary>
/// The published content of the distributed store, kept in PostgreSQL so that every server serves
/// the same files: one row per published file (its bytes, SHA-256 and length) and one row holding
/// the manifest text with a revision that grows by one with every change. A publisher locks the
/// manifest row for its whole transaction, so two publishers never both pass the version checks;
/// the file and the manifest that points at it commit together, and the commit notifies the servers.
/// </summary>
internal static class DistributedContent
{
    /// <summary>The channel servers listen on; a publish notifies it when it commits.</summary>
    public const string Channel = "bq_content";

    /// <summary>What the manifest is called in messages to the operator.</summary>
    public const string ManifestName = "the manifest in PostgreSQL";

    // Packages are compressed already: stored without a second compression, out of line. The
    // storage is set only when the table is made (altering it takes a lock a publish would hold up).
    public const string Schema = """
        DO $$
        BEGIN
            IF to_regclass('bq_content_files') IS NULL THEN
                CREATE TABLE bq_content_files (
                    name text PRIMARY KEY,
                    bytes bytea NOT NULL,
                    sha256 text NOT NULL,
                    length bigint NOT NULL,
                    published_ms bigint NOT NULL
                );
                ALTER TABLE bq_content_files ALTER COLUMN bytes SET STORAGE EXTERNAL;
            END IF;
        END $$;
        CREATE TABLE IF NOT EXISTS bq_content_manifest (
            single boolean PRIMARY KEY DEFAULT true CHECK (single),
            text text,
            revision bigint NOT NULL,
            published_ms bigint NOT NULL
        );
        INSERT INTO bq_content_manifest (single, text, revision, published_ms) VALUES (true, NULL, 0, 0) ON CONFLICT DO NOTHING;
        """;

    /// <summary>The largest file one row can hold, with room to spare.</summary>
    public const long MaxFileBytes = 1000L << 20;

    /// <summary>What a migration copied.</summary>
    internal sealed record ImportCounts(int Files, int Kept, bool Manifest);

    /// <summary>Creates the content tables when missing, one process at a time (the servers' schema lock).</summary>
    public static void EnsureSchema(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using (var command = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({Storage.DistributedStore.SchemaLockId});", connection, transaction))
        {
            command.ExecuteNonQuery();
        }

        using (var command = new NpgsqlCommand(Schema, connection, transaction))
        {
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// The regular files of a single-machine content folder (its manifest apart): links, hidden
    /// files and half-written ".tmp" files are left out, as the server never served them.
    /// </summary>
    public static (string? Manifest, List<(string Name, string Path)> Files) ReadFolder(string folder)
    {
        var files = new List<(string, string)>();
        if (!Directory.Exists(folder))
        {
            return (null, files);
        }

        var root = Path.GetFullPath(folder);
        var manifestPath = Path.Combine(root, ManifestFile.FileName);
        string? manifest = null;
        var manifestInfo = new FileInfo(manifestPath);
        if (manifestInfo.Exists && manifestInfo.LinkTarget is null)
        {
            manifest = File.ReadAllText(manifestPath, Encoding.UTF8);
            ManifestFile.Parse(manifest, manifestPath).EnsureReadable(manifestPath);
        }

        void Walk(string directory, string prefix)
        {
            foreach (var entry in new DirectoryInfo(directory).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                if (entry.LinkTarget is not null || entry.Name.StartsWith('.') || (entry.Attributes & FileAttributes.ReparsePoint) != 0)
                {
                    continue;
                }

                var name = prefix + entry.Name;
                if (entry is DirectoryInfo)
                {
                    Walk(entry.FullName, name + "/");
                }
                else if (name != ManifestFile.FileName && !name.EndsWith(".tmp", StringComparison.Ordinal) && IsServableName(name))
                {
                    files.Add((name, entry.FullName));
                }
            }
        }

        Walk(root, string.Empty);
        return (manifest, files);
    }

    /// <summary>Whether <paramref name="name"/> can be a published file: segments of ordinary names, none hidden.</summary>
    public static bool IsServableName(string name) =>
        name.Length is > 0 and <= 512
        && !name.Contains('\\', StringComparison.Ordinal)
        && name.Split('/').All(segment => segment.Length > 0 && segment[0] != '.' && !segment.Any(char.IsControl));

    /// <summary>
    /// Copies a content folder read by <see cref="ReadFolder"/>: files not published yet, and the
    /// manifest when none is published. What is already there is kept, so a second run changes nothing.
    /// </summary>
    public static async Task<ImportCounts> ImportAsync(string connectionString, string? manifest, IReadOnlyList<(string Name, string Path)> files, long nowMs)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        EnsureSchema(connection);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await using (var lockRow = new NpgsqlCommand("SELECT revision FROM bq_content_manifest FOR UPDATE;", connection, transaction))
        {
            await lockRow.ExecuteScalarAsync().ConfigureAwait(false);
        }

        int copied = 0, kept = 0;
        foreach (var (name, path) in files)
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                throw new InvalidOperationException($"{path} is larger than the {MaxFileBytes >> 20} MiB PostgreSQL keeps in one file.");
            }

            var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            if (await InsertFileAsync(connection, transaction, name, bytes, nowMs, replace: false).ConfigureAwait(false))
            {
                copied++;
            }
            else
            {
                kept++;
            }
        }

        var manifestCopied = false;
        if (manifest is not null)
        {
            await using var command = new NpgsqlCommand("UPDATE bq_content_manifest SET text = @text, published_ms = @now WHERE text IS NULL;", connection, transaction);
            command.Parameters.AddWithValue("text", manifest);
            command.Parameters.AddWithValue("now", nowMs);
            manifestCopied = await command.ExecuteNonQueryAsync().ConfigureAwait(false) > 0;
        }

        if (copied > 0 || manifestCopied)
        {
            await BumpAsync(connection, transaction).ConfigureAwait(false);
        }

        await transaction.CommitAsync().ConfigureAwait(false);
        return new ImportCounts(copied, kept, manifestCopied);
    }

    /// <summary>Stores a file; without <paramref name="replace"/> an existing one is kept. Whether the row was written.</summary>
    private static async Task<bool> InsertFileAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string name, byte[] bytes, long nowMs, bool replace)
    {
        await using var command = new NpgsqlCommand(
            "INSERT INTO bq_content_files (name, bytes, sha256, length, published_ms) VALUES (@name, @bytes, @sha, @length, @now) ON CONFLICT (name) DO "
            + (replace ? "UPDATE SET bytes = excluded.bytes, sha256 = excluded.sha256, length = excluded.length, published_ms = excluded.published_ms;" : "NOTHING;"),
            connection,
            transaction);
        command.Parameters.AddWithValue("name", name);
        command.Parameters.AddWithValue("bytes", bytes);
        command.Parameters.AddWithValue("sha", Convert.ToHexStringLower(SHA256.HashData(bytes)));
        command.Parameters.AddWithValue("length", (long)bytes.Length);
        command.Parameters.AddWithValue("now", nowMs);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false) > 0;
    }

    private static async Task BumpAsync(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        await using var command = new NpgsqlCommand($"UPDATE bq_content_manifest SET revision = revision + 1; NOTIFY {Channel};", connection, transaction);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>A publish into PostgreSQL: one transaction that holds the manifest row from the first read to the commit.</summary>
    internal sealed class PublishTarget : IPublishTarget
    {
        private readonly NpgsqlConnection _connection;
        private readonly NpgsqlTransaction _transaction;

        public PublishTarget(string connectionString)
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString) { Timeout = 5, CommandTimeout = 0 };
            _connection = new NpgsqlConnection(builder.ConnectionString);
            try
            {
                _connection.Open();
                EnsureSchema(_connection);
                _transaction = _connection.BeginTransaction();
            }
            catch
            {
                _connection.Dispose();
                throw;
            }
        }

        public string ManifestName => DistributedContent.ManifestName;

        public ManifestFile LoadManifest()
        {
            using var command = new NpgsqlCommand("SELECT text FROM bq_content_manifest FOR UPDATE;", _connection, _transaction);
            return ManifestFile.Parse(command.ExecuteScalar() as string, ManifestName);
        }

        public byte[]? ReadPublished(string name)
        {
            using var command = new NpgsqlCommand("SELECT bytes FROM bq_content_files WHERE name = @name;", _connection, _transaction);
            command.Parameters.AddWithValue("name", name);
            return command.ExecuteScalar() as byte[];
        }

        public void Publish(string name, PublishedBytes file, ManifestFile manifest)
        {
            manifest.EnsureReadable(ManifestName);
            if (file.SourcePath is { } path && new FileInfo(path).Length > MaxFileBytes)
            {
                throw new InvalidOperationException($"{path} is larger than the {MaxFileBytes >> 20} MiB PostgreSQL keeps in one file.");
            }

            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            InsertFileAsync(_connection, _transaction, name, file.Read(), now, replace: true).GetAwaiter().GetResult();
            using (var command = new NpgsqlCommand("UPDATE bq_content_manifest SET text = @text, published_ms = @now;", _connection, _transaction))
            {
                command.Parameters.AddWithValue("text", manifest.Text);
                command.Parameters.AddWithValue("now", now);
                command.ExecuteNonQuery();
            }

            BumpAsync(_connection, _transaction).GetAwaiter().GetResult();
            _transaction.Commit();
        }

        public void Dispose()
        {
            _transaction.Dispose();
            _connection.Dispose();
        }
    }
}
