using BlockQuorvel.Server.Content;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using StackExchange.Redis;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// "migrate --from-sqlite DIR": copies a single-machine data folder into the distributed store.
/// Players, scores and backups go to PostgreSQL in one transaction (a player already there keeps
/// what they have, so running it again changes nothing); used requests still inside the window go
/// to Redis; the backup lookup key is copied into the distributed servers' data folder; the
/// leaderboard order is rebuilt by the servers from PostgreSQL. The published content (the
/// content folder's files and manifest) goes to PostgreSQL too, where what is published already
/// is kept. The source folder is locked while it is read, so no server may run on it meanwhile.
/// </summary>
internal static class MigrateCommand
{
    public const string Usage = "usage: BlockQuorvel.Server migrate --from-sqlite DIR [--from-content DIR] --postgres CONNECTION --redis HOST:PORT --data DIR";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        CommandOptions options;
        try
        {
            options = CommandOptions.Parse(args, "--from-sqlite", "--from-content", "--postgres", "--redis", "--data");
            if (options.File is not null || options.Get("--from-sqlite") is null)
            {
                throw new UsageException("--from-sqlite DIR is needed");
            }
        }
        catch (UsageException ex)
        {
            error.WriteLine("BlockQuorvel server: " + ex.Message);
            error.WriteLine(Usage);
            return 2;
        }

        var source = Path.GetFullPath(options.Get("--from-sqlite")!);
        var settings = new GameServerOptions
        {
            AppKey = "migration",
            Store = GameServerOptions.DistributedStore,
            PostgreSql = options.Get("--postgres") ?? Environment.GetEnvironmentVariable("BlockQuorvel__PostgreSql"),
            Redis = options.Get("--redis") ?? Environment.GetEnvironmentVariable("BlockQuorvel__Redis"),
            DataDirectory = Path.GetFullPath(options.Get("--data") ?? Environment.GetEnvironmentVariable(GameServerOptions.DataVariable) ?? "blockquorvel-data"),
        };
        settings.Validate();
        if (!File.Exists(Path.Combine(source, GameDatabase.FileName)))
        {
            error.WriteLine($"BlockQuorvel server: {source} holds no {GameDatabase.FileName}");
            return 1;
        }

        // Both engines answer before anything is read or written.
        await EngineCheck.CheckPostgresAsync(settings.PostgreSql!).ConfigureAwait(false);
        await using var redis = await EngineCheck.ConnectRedisAsync(settings.Redis!).ConfigureAwait(false);
        using var folderLock = DataFolderLock.Acquire(source);

        // A manifest the game would ignore stops the migration before anything is copied.
        var contentFolder = Path.GetFullPath(options.Get("--from-content") ?? Path.Combine(source, GameServerOptions.ContentFolderName));
        var (manifest, files) = DistributedContent.ReadFolder(contentFolder);
        Directory.CreateDirectory(settings.DataDirectory);
        CopyLookupKey(source, settings.DataDirectory);

        await using var store = DistributedStore.Open(settings, redis, NullLogger.Instance);
        var copied = await store.ImportAsync(new GameDatabase(source)).ConfigureAwait(false);
        output.WriteLine($"migrated {copied.Players} players, {copied.Scores} scores, {copied.Backups} backups and {copied.Replays} used requests from {source} ({copied.Skipped} already present were kept)");
        var content = await DistributedContent.ImportAsync(settings.PostgreSql!, manifest, files, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ConfigureAwait(false);
        var manifestNote = content.Manifest ? " and the manifest" : manifest is null ? ", no manifest there" : ", the manifest already published was kept";
        output.WriteLine($"published {content.Files} files{manifestNote} from {contentFolder} ({content.Kept} already published were kept)");
        return 0;
    }

    private static void CopyLookupKey(string source, string target)
    {
        var from = Path.Combine(source, BackupLookupKey.FileName);
        var to = Path.Combine(target, BackupLookupKey.FileName);
        if (!File.Exists(from))
        {
            return;
        }

        var key = BackupLookupKey.LoadOrCreate(source, out _);
        if (File.Exists(to))
        {
            if (!BackupLookupKey.LoadOrCreate(target, out _).AsSpan().SequenceEqual(key))
            {
                throw new InvalidOperationException($"{to} is another key than {from}; the backups of {source} could not be found with it.");
            }

            return;
        }

        File.Copy(from, to);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(to, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
