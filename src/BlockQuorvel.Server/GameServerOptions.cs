using System.Globalization;
using BlockQuorvel.Server.Storage;
using Microsoft.Extensions.Configuration;

namespace BlockQuorvel.Server;

/// <summary>Everything the game server needs to run: its key, its folders and its limits.</summary>
public sealed record GameServerOptions
{
    /// <summary>The configuration section holding the settings.</summary>
    public const string SectionName = "BlockQuorvel";

    /// <summary>Environment variable that overrides the application key.</summary>
    public const string AppKeyVariable = "BLOCKQUORVEL_APP_KEY";

    /// <summary>Environment variable that sets the data folder (the --data option wins over it).</summary>
    public const string DataVariable = "BLOCKQUORVEL_SERVER_DATA";

    /// <summary>Name of the content folder inside the data folder.</summary>
    public const string ContentFolderName = "ota";

    /// <summary>The value of <see cref="Store"/> for the single-machine store.</summary>
    public const string SqliteStore = "sqlite";

    /// <summary>The value of <see cref="Store"/> for PostgreSQL and Redis.</summary>
    public const string DistributedStore = "distributed";

    /// <summary>The keys of the "BlockQuorvel" section that the server reads.</summary>
    public static readonly string[] SettingNames =
    [
        "AppKey", "DataDirectory", "ContentDirectory", "TimestampWindowMinutes", nameof(RestoreAttemptsPerMinute),
        nameof(SubmissionsPerMinute), nameof(BackupsPerMinute), nameof(MaxSnapshotBytes), nameof(RestoreAttemptsPerMinuteTotal),
        nameof(SubmissionsPerAddressPerMinute), nameof(SubmissionsPerMinuteTotal), nameof(BackupsPerAddressPerMinute),
        nameof(BackupsPerMinuteTotal), nameof(NewPlayersPerAddressPerHour), nameof(NewPlayersPerHourTotal),
        "BackupRetentionDays", "MaxDatabaseMegabytes", nameof(BehindLocalProxy), nameof(TrustedProxies), nameof(AcceptAnyTotal), nameof(Redis),
        nameof(Store), nameof(PostgreSql), nameof(MetricsUrl),
    ];

    /// <summary>The application key shared with the game build; requests are signed with it.</summary>
    public string AppKey { get; init; } = string.Empty;

    /// <summary>Folder of the database (and, by default, of the content folder).</summary>
    public string DataDirectory { get; init; } = string.Empty;

    /// <summary>Folder served under /ota/; the data folder's "ota" when not set.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>How far a request's timestamp may be from the server's clock, either way.</summary>
    public TimeSpan TimestampWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Restore attempts allowed per client address and minute.</summary>
    public int RestoreAttemptsPerMinute { get; init; } = 10;

    /// <summary>Score submissions allowed per player and minute.</summary>
    public int SubmissionsPerMinute { get; init; } = 30;

    /// <summary>Backups and deletions allowed per player and minute.</summary>
    public int BackupsPerMinute { get; init; } = 6;

    /// <summary>Largest snapshot accepted, in UTF-8 bytes.</summary>
    public int MaxSnapshotBytes { get; init; } = 1 << 20;

    /// <summary>Restore attempts allowed per minute from all addresses together.</summary>
    public int RestoreAttemptsPerMinuteTotal { get; init; } = 1200;

    /// <summary>Score submissions allowed per client address and minute.</summary>
    public int SubmissionsPerAddressPerMinute { get; init; } = 120;

    /// <summary>Score submissions allowed per minute from all addresses together.</summary>
    public int SubmissionsPerMinuteTotal { get; init; } = 60_000;

    /// <summary>Backups and deletions allowed per client address and minute.</summary>
    public int BackupsPerAddressPerMinute { get; init; } = 20;

    /// <summary>Backups and deletions allowed per minute from all addresses together.</summary>
    public int BackupsPerMinuteTotal { get; init; } = 120;

    /// <summary>Player ids seen for the first time allowed per client address and hour.</summary>
    public int NewPlayersPerAddressPerHour { get; init; } = 60;

    /// <summary>Player ids seen for the first time allowed per hour from all addresses together.</summary>
    public int NewPlayersPerHourTotal { get; init; } = 20_000;

    /// <summary>How long a backup is kept after it was last renewed (by a new backup or a score submission of its player).</summary>
    public TimeSpan BackupRetention { get; init; } = TimeSpan.FromDays(180);

    /// <summary>
    /// Size of the database (pages in use) past which new players and backups are refused with 503;
    /// players already known keep submitting scores, restoring and deleting.
    /// </summary>
    public long MaxDatabaseBytes { get; init; } = 8L << 30;

    /// <summary>
    /// Redis connection ("host:port", StackExchange.Redis options allowed) for request limits shared
    /// by every server that uses it; empty: each server counts its own requests in memory.
    /// </summary>
    public string? Redis { get; init; }

    /// <summary>The store: "sqlite" (the default: one server over the data folder) or "distributed" (PostgreSQL and Redis, shared by several servers).</summary>
    public string Store { get; init; } = SqliteStore;

    /// <summary>PostgreSQL connection string of the distributed store (Npgsql keywords: Host, Port, Database, Username, Password...).</summary>
    public string? PostgreSql { get; init; }

    /// <summary>
    /// Address of the Prometheus metrics listener (for example http://127.0.0.1:9180), apart from the
    /// game's; empty: no metrics are served.
    /// </summary>
    public string? MetricsUrl { get; init; }

    /// <summary>Whether the distributed store (PostgreSQL and Redis) is chosen.</summary>
    public bool IsDistributed => string.Equals(Store, DistributedStore, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Whether a reverse proxy on this machine forwards the requests: the client address is then
    /// taken from the last X-Forwarded-For entry, and only when the request comes from loopback.
    /// </summary>
    public bool BehindLocalProxy { get; init; }

    /// <summary>
    /// The addresses of reverse proxies on other machines whose X-Forwarded-For is trusted (its last
    /// entry is the client address), given as a comma-separated list; empty: none. Requests from any
    /// other peer keep the peer's address.
    /// </summary>
    public string? TrustedProxies { get; init; }

    /// <summary>
    /// Whether only programs on this machine talk to the server (the game's own server): a request
    /// must name the loopback address and port it came in on as its Host (a page of another site
    /// whose name was made to point at 127.0.0.1 names its own), and a request that carries an
    /// Origin header (sent by web pages, never by the game) is refused.
    /// </summary>
    public bool LoopbackClientsOnly { get; init; }

    /// <summary>
    /// Whether a submitted total is taken however far it lies beyond what play can earn (see
    /// <see cref="Security.PlausibleTotals"/>); off by default, so such a total is refused with 422.
    /// </summary>
    public bool AcceptAnyTotal { get; init; }

    /// <summary>The clock used for timestamps, limits and records.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The content folder actually used.</summary>
    public string ContentRoot => Path.GetFullPath(
        string.IsNullOrWhiteSpace(ContentDirectory) ? Path.Combine(DataDirectory, ContentFolderName) : ContentDirectory);

    internal StoreDesign Design { get; init; } = StoreDesign.Batched;

    /// <summary>Adds to the server's logging (tests collect what it logs).</summary>
    internal Action<Microsoft.Extensions.Logging.ILoggingBuilder>? Logging { get; init; }

    /// <summary>Reads the "BlockQuorvel" section (AppKey, DataDirectory, ContentDirectory and the limits).</summary>
    public static GameServerOptions FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(SectionName);
        var defaults = new GameServerOptions();
        return new GameServerOptions
        {
            AppKey = section["AppKey"] ?? string.Empty,
            DataDirectory = section["DataDirectory"] is { Length: > 0 } data
                ? data
                : Path.Combine(Environment.CurrentDirectory, "blockquorvel-data"),
            ContentDirectory = section["ContentDirectory"],
            TimestampWindow = TimeSpan.FromMinutes(ReadInt(section, "TimestampWindowMinutes", (int)defaults.TimestampWindow.TotalMinutes)),
            RestoreAttemptsPerMinute = ReadInt(section, nameof(RestoreAttemptsPerMinute), defaults.RestoreAttemptsPerMinute),
            SubmissionsPerMinute = ReadInt(section, nameof(SubmissionsPerMinute), defaults.SubmissionsPerMinute),
            BackupsPerMinute = ReadInt(section, nameof(BackupsPerMinute), defaults.BackupsPerMinute),
            MaxSnapshotBytes = ReadInt(section, nameof(MaxSnapshotBytes), defaults.MaxSnapshotBytes),
            RestoreAttemptsPerMinuteTotal = ReadInt(section, nameof(RestoreAttemptsPerMinuteTotal), defaults.RestoreAttemptsPerMinuteTotal),
            SubmissionsPerAddressPerMinute = ReadInt(section, nameof(SubmissionsPerAddressPerMinute), defaults.SubmissionsPerAddressPerMinute),
            SubmissionsPerMinuteTotal = ReadInt(section, nameof(SubmissionsPerMinuteTotal), defaults.SubmissionsPerMinuteTotal),
            BackupsPerAddressPerMinute = ReadInt(section, nameof(BackupsPerAddressPerMinute), defaults.BackupsPerAddressPerMinute),
            BackupsPerMinuteTotal = ReadInt(section, nameof(BackupsPerMinuteTotal), defaults.BackupsPerMinuteTotal),
            NewPlayersPerAddressPerHour = ReadInt(section, nameof(NewPlayersPerAddressPerHour), defaults.NewPlayersPerAddressPerHour),
            NewPlayersPerHourTotal = ReadInt(section, nameof(NewPlayersPerHourTotal), defaults.NewPlayersPerHourTotal),
            BackupRetention = TimeSpan.FromDays(ReadInt(section, "BackupRetentionDays", (int)defaults.BackupRetention.TotalDays)),
            MaxDatabaseBytes = ReadInt(section, "MaxDatabaseMegabytes", (int)(defaults.MaxDatabaseBytes >> 20)) * (1L << 20),
            BehindLocalProxy = ReadBool(section, nameof(BehindLocalProxy)),
            AcceptAnyTotal = ReadBool(section, nameof(AcceptAnyTotal)),
            TrustedProxies = section[nameof(TrustedProxies)],
            Redis = section[nameof(Redis)],
            Store = section[nameof(Store)] is { Length: > 0 } store ? store : SqliteStore,
            PostgreSql = section[nameof(PostgreSql)],
            MetricsUrl = section[nameof(MetricsUrl)],
        };
    }

    /// <summary>The parsed <see cref="TrustedProxies"/>; throws for an entry that is not an IP address.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxyAddresses() =>
        (TrustedProxies ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(entry => System.Net.IPAddress.TryParse(entry, out var address)
                ? address
                : throw new InvalidOperationException($"{SectionName}:TrustedProxies holds '{entry}', which is not an IP address."))
            .ToList();

    /// <summary>Throws with a message for the operator when a setting cannot work.</summary>
    public void Validate()
    {
        _ = TrustedProxyAddresses();
        if (string.IsNullOrWhiteSpace(AppKey))
        {
            throw new InvalidOperationException(
                $"No application key is configured: set {AppKeyVariable} or {SectionName}:AppKey.");
        }

        if (!string.IsNullOrWhiteSpace(Redis))
        {
            try
            {
                if (StackExchange.Redis.ConfigurationOptions.Parse(Redis).EndPoints.Count == 0)
                {
                    throw new ArgumentException("it names no host:port");
                }
            }
            catch (ArgumentException ex)
            {
                throw new InvalidOperationException($"{SectionName}:Redis is not a Redis connection: {ex.Message}", ex);
            }
        }

        if (!IsDistributed && !string.Equals(Store, SqliteStore, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"{SectionName}:Store must be {SqliteStore} or {DistributedStore}, not {Store}.");
        }

        if (IsDistributed)
        {
            if (string.IsNullOrWhiteSpace(PostgreSql) || string.IsNullOrWhiteSpace(Redis))
            {
                throw new InvalidOperationException($"The distributed store needs both {SectionName}:PostgreSql and {SectionName}:Redis.");
            }

            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(PostgreSql);
            }
            catch (ArgumentException ex)
            {
                // The message of a bad keyword does not repeat the string, which may hold a password.
                throw new InvalidOperationException($"{SectionName}:PostgreSql is not a PostgreSQL connection string: {ex.Message}", ex);
            }
        }

        if (!string.IsNullOrWhiteSpace(MetricsUrl) && ServeArguments.UrlProblem(MetricsUrl, $"{SectionName}:MetricsUrl") is { } metricsProblem)
        {
            throw new InvalidOperationException(metricsProblem);
        }

        if (string.IsNullOrWhiteSpace(DataDirectory))
        {
            throw new InvalidOperationException($"No data folder is configured: pass --data DIR or set {DataVariable}.");
        }

        (string Name, double Value)[] positives =
        [
            ("TimestampWindowMinutes", TimestampWindow.TotalMinutes), (nameof(RestoreAttemptsPerMinute), RestoreAttemptsPerMinute),
            (nameof(SubmissionsPerMinute), SubmissionsPerMinute), (nameof(BackupsPerMinute), BackupsPerMinute), (nameof(MaxSnapshotBytes), MaxSnapshotBytes),
            (nameof(RestoreAttemptsPerMinuteTotal), RestoreAttemptsPerMinuteTotal), (nameof(SubmissionsPerAddressPerMinute), SubmissionsPerAddressPerMinute),
            (nameof(SubmissionsPerMinuteTotal), SubmissionsPerMinuteTotal), (nameof(BackupsPerAddressPerMinute), BackupsPerAddressPerMinute),
            (nameof(BackupsPerMinuteTotal), BackupsPerMinuteTotal), (nameof(NewPlayersPerAddressPerHour), NewPlayersPerAddressPerHour),
            (nameof(NewPlayersPerHourTotal), NewPlayersPerHourTotal), ("BackupRetentionDays", BackupRetention.TotalDays), ("MaxDatabaseMegabytes", MaxDatabaseBytes / 1048576.0),
        ];
        foreach (var (name, value) in positives)
        {
            if (value <= 0)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"{SectionName}:{name} must be positive, not {value}."));
            }
        }
    }

    private static bool ReadBool(IConfigurationSection section, string key)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        return bool.TryParse(text, out var value)
            ? value
            : throw new InvalidOperationException($"{SectionName}:{key} is not true or false: {text}");
    }

    private static int ReadInt(IConfigurationSection section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"{SectionName}:{key} is not an integer: {text}");
    }
}
