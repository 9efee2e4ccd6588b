using System.Collections.Concurrent;
using System.Text;
using BlockQuorvel.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using Npgsql;

namespace BlockQuorvel.Server.Content;

/// <summary>
/// The files under /ota/ of a server on the distributed store, as published in PostgreSQL. Each
/// server keeps the manifest and the list of files in memory and answers unknown names from it;
/// a file's bytes are read on first request and kept (up to a budget). A publish notifies every
/// server, which then reads the new manifest and list; a server that missed the notification (its
/// listening connection broke) checks the revision again within a few seconds. While PostgreSQL
/// does not answer the last manifest read is still served, and files not in memory get 503.
/// </summary>
internal sealed class DistributedContentFiles : IAsyncDisposable
{
    /// <summary>How many bytes of files a server keeps in memory; a larger file is read on each request.</summary>
    public const long CacheBudgetBytes = 256L << 20;

    private static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(5);

    private readonly NpgsqlDataSource _postgres;
    private readonly ILogger _logger;
    private readonly Operations.FailureLog _failures;
    private readonly FileExtensionContentTypeProvider _contentTypes;
    private readonly ConcurrentDictionary<string, Lazy<Task<byte[]?>>> _bytes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _watchTask;
    private volatile Snapshot _snapshot;
    private long _cachedBytes;
    private int _disposed;

    private DistributedContentFiles(NpgsqlDataSource postgres, ILogger logger, Operations.FailureLog failures, FileExtensionContentTypeProvider contentTypes, Snapshot first)
    {
        _postgres = postgres;
        _logger = logger;
        _failures = failures;
        _contentTypes = contentTypes;
        _snapshot = first;
        _watchTask = WatchAsync();
    }

    /// <summary>The revision of the published content this server serves.</summary>
    public long Revision => _snapshot.Revision;

    /// <summary>Reads what is published now; throws as the store does when PostgreSQL cannot be used.</summary>
    public static DistributedContentFiles Open(GameServerOptions options, FileExtensionContentTypeProvider contentTypes, ILogger logger, Operations.ServerMetrics? metrics = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(options.PostgreSql) { Timeout = 5, CommandTimeout = 60, MaxPoolSize = 20 };
        var postgres = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            using var connection = postgres.OpenConnection();
            DistributedContent.EnsureSchema(connection);
            var first = ReadSnapshotAsync(connection, null, CancellationToken.None).GetAwaiter().GetResult()!;
            return new DistributedContentFiles(postgres, logger, new Operations.FailureLog(logger, options.Time, metrics ?? new Operations.ServerMetrics()), contentTypes, first);
        }
        catch (NpgsqlException ex)
        {
            postgres.Dispose();
            throw new IOException($"PostgreSQL cannot be used for the published content ({builder.Host}:{builder.Port}, database {builder.Database}): {ex.Message}", ex);
        }
        catch
        {
            postgres.Dispose();
            throw;
        }
    }

    /// <summary>Answers GET and HEAD of /ota/<paramref name="path"/>: 404 for anything not published.</summary>
    public async Task<IResult> ServeAsync(HttpContext context, string? path)
    {
        var snapshot = _snapshot;
        PublishedEntry? entry = null;
        if (path == ManifestFile.FileName)
        {
            entry = snapshot.Manifest;
        }
        else if (path is not null && snapshot.Files.TryGetValue(path, out var file))
        {
            entry = file;
        }

        if (entry is null)
        {
            return Results.NotFound();
        }

        var bytes = entry.Bytes ?? await ReadBytesAsync(entry).ConfigureAwait(false);
        if (bytes is null)
        {
            // Replaced since the list was read: the next list has the new one.
            return Results.NotFound();
        }

        if (!_contentTypes.TryGetContentType(entry.Name, out var contentType))
        {
            contentType = "application/octet-stream";
        }

        context.Response.Headers.CacheControl = "no-cache";
        return Results.Bytes(bytes, contentType, lastModified: DateTimeOffset.FromUnixTimeMilliseconds(entry.PublishedMs), entityTag: new EntityTagHeaderValue("\"" + entry.Sha256 + "\""), enableRangeProcessing: true);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        await _watchTask.ConfigureAwait(false);
        await _postgres.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    /// <summary>Reads the published state when its revision differs from <paramref name="known"/>'s; null when it does not.</summary>
    private static async Task<Snapshot?> ReadSnapshotAsync(NpgsqlConnection connection, Snapshot? known, CancellationToken cancellationToken)
    {
        if (known is not null)
        {
            await using var check = new NpgsqlCommand("SELECT revision FROM bq_content_manifest;", connection);
            if ((long)(await check.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))! == known.Revision)
            {
                return null;
            }
        }

        // One view of both tables: a manifest never points at a file this list lacks.
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken).ConfigureAwait(false);
        long revision;
        PublishedEntry? manifest = null;
        await using (var command = new NpgsqlCommand("SELECT text, revision, published_ms FROM bq_content_manifest;", connection, transaction))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
            revision = reader.GetInt64(1);
            if (!reader.IsDBNull(0))
            {
                var bytes = new UTF8Encoding(false).GetBytes(reader.GetString(0));
                manifest = new PublishedEntry(ManifestFile.FileName, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), bytes.Length, reader.GetInt64(2), bytes);
            }
        }

        var files = new Dictionary<string, PublishedEntry>(StringComparer.Ordinal);
        await using (var command = new NpgsqlCommand("SELECT name, sha256, length, published_ms FROM bq_content_files;", connection, transaction))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                var name = reader.GetString(0);
                if (DistributedContent.IsServableName(name))
                {
                    files[name] = new PublishedEntry(name, reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), null);
                }
            }
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return new Snapshot(revision, manifest, files);
    }

    private async Task<byte[]?> ReadBytesAsync(PublishedEntry entry)
    {
        // One read per file however many ask at once; the key is the digest, so a replaced file is read anew.
        var key = entry.Name + "\n" + entry.Sha256;
        var load = _bytes.GetOrAdd(key, _ => new Lazy<Task<byte[]?>>(() => LoadAsync(entry)));
        byte[]? bytes;
        try
        {
            bytes = await load.Value.ConfigureAwait(false);
        }
        catch
        {
            _bytes.TryRemove(new KeyValuePair<string, Lazy<Task<byte[]?>>>(key, load));
            throw;
        }

        if (bytes is null || entry.Length > CacheBudgetBytes)
        {
            _bytes.TryRemove(new KeyValuePair<string, Lazy<Task<byte[]?>>>(key, load));
        }

        return bytes;
    }

    private async Task<byte[]?> LoadAsync(PublishedEntry entry)
    {
        byte[]? bytes;
        try
        {
            await using var connection = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
            await using var command = new NpgsqlCommand("SELECT bytes FROM bq_content_files WHERE name = @name AND sha256 = @sha;", connection);
            command.Parameters.AddWithValue("name", entry.Name);
            command.Parameters.AddWithValue("sha", entry.Sha256);
            bytes = await command.ExecuteScalarAsync().ConfigureAwait(false) as byte[];
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            _failures.Report("postgresql", "a published file cannot be read: PostgreSQL does not answer: " + ex.Message);
            throw new StoreUnavailableException("PostgreSQL does not answer.", ex);
        }

        if (bytes is not null && bytes.Length <= CacheBudgetBytes && Interlocked.Add(ref _cachedBytes, bytes.Length) > CacheBudgetBytes)
        {
            // Over the budget: start again with this file only (files of older versions are rarely asked for).
            foreach (var other in _bytes.Keys.Where(k => !k.StartsWith(entry.Name + "\n", StringComparison.Ordinal)).ToList())
            {
                _bytes.TryRemove(other, out _);
            }

            Interlocked.Exchange(ref _cachedBytes, bytes.Length);
        }

        return bytes;
    }

    private async Task WatchAsync()
    {
        var failing = false;
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = await _postgres.OpenConnectionAsync(_stopping.Token).ConfigureAwait(false);
                await using (var listen = new NpgsqlCommand($"LISTEN {DistributedContent.Channel};", connection))
                {
                    await listen.ExecuteNonQueryAsync(_stopping.Token).ConfigureAwait(false);
                }

                while (true)
                {
                    // Also after a reconnection: what was published meanwhile is read now.
                    if (await ReadSnapshotAsync(connection, _snapshot, _stopping.Token).ConfigureAwait(false) is { } next)
                    {
                        _snapshot = next;
                        _logger.LogInformation("Published content revision {Revision}: {Files} files", next.Revision, next.Files.Count);
                    }

                    if (failing)
                    {
                        failing = false;
                        _logger.LogWarning("PostgreSQL answers again: the published content is followed again");
                    }

                    await connection.WaitAsync(RecheckInterval, _stopping.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException or IOException or InvalidOperationException)
            {
                if (!failing)
                {
                    failing = true;
                    _logger.LogWarning("PostgreSQL does not answer; the published content of revision {Revision} is served meanwhile: {Error}", _snapshot.Revision, ex.Message);
                }
            }

            try
            {
                await Task.Delay(TimeSpan.FromSeconds(1), _stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>A published file (or the manifest, whose bytes are always in memory).</summary>
    private sealed record PublishedEntry(string Name, string Sha256, long Length, long PublishedMs, byte[]? Bytes);

    private sealed record Snapshot(long Revision, PublishedEntry? Manifest, IReadOnlyDictionary<string, PublishedEntry> Files);
}
