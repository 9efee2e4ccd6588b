using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace BlockQuorvel.Server.Operations;

/// <summary>
/// The server's Prometheus metrics, in a registry of its own (several servers in one process count
/// apart): requests by endpoint and status with their latency, what became of each submission,
/// backup, restore and deletion, the writers' queue and group sizes, store failures by kind, the
/// database size and, for the distributed store, how long exchanges with PostgreSQL and Redis take.
/// Recording is a few atomic additions; nothing is computed until a scrape.
/// </summary>
internal sealed class ServerMetrics
{
    /// <summary>The HttpContext item an endpoint sets to name why its request was refused.</summary>
    public const string ResultItem = "blockquorvel.result";

    private readonly Counter _requests;
    private readonly Histogram _latency;
    private readonly Counter _results;
    private readonly Histogram _groupSize;
    private readonly Counter _failures;
    private readonly Histogram _exchange;
    private readonly Gauge _queued;
    private readonly Gauge _databaseBytes;
    private Func<int>? _readQueued;
    private Func<long>? _readDatabaseBytes;

    public ServerMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("blockquorvel_http_requests_total", "HTTP requests answered, by endpoint and status.", "endpoint", "status");
        _latency = factory.CreateHistogram("blockquorvel_http_request_duration_seconds", "Time from a request's arrival to its answer, by endpoint.",
            new HistogramConfiguration { LabelNames = ["endpoint"], Buckets = Histogram.ExponentialBuckets(0.0001, 2, 16) });
        _results = factory.CreateCounter("blockquorvel_player_requests_total",
            "Submissions, backups, restores and deletions by what became of them: accepted, or the reason of the refusal.", "kind", "result");
        _groupSize = factory.CreateHistogram("blockquorvel_write_group_size", "Writes committed together in one transaction.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(1, 2, 11) });
        _failures = factory.CreateCounter("blockquorvel_store_errors_total", "Failures of the store and its engines, by kind.", "kind");
        _exchange = factory.CreateHistogram("blockquorvel_store_exchange_duration_seconds", "Time of one exchange with an engine of the distributed store.",
            new HistogramConfiguration { LabelNames = ["engine"], Buckets = Histogram.ExponentialBuckets(0.0001, 2, 16) });
        _queued = factory.CreateGauge("blockquorvel_writer_queue_depth", "Writes waiting for a writer.");
        _databaseBytes = factory.CreateGauge("blockquorvel_database_bytes", "Size of the database as the size cap counts it.");
        Registry.AddBeforeCollectCallback(() =>
        {
            if (_readQueued is { } queued)
            {
                _queued.Set(queued());
            }

            if (_readDatabaseBytes is { } size)
            {
                _databaseBytes.Set(size());
            }
        });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>Where the gauges read the store's state at each scrape.</summary>
    public void Observe(Func<int> queuedWrites, Func<long> databaseBytes)
    {
        _readQueued = queuedWrites;
        _readDatabaseBytes = databaseBytes;
    }

    public void WriteGroup(int size) => _groupSize.Observe(size);

    public void Failure(string kind) => _failures.WithLabels(kind).Inc();

    /// <summary>Records one exchange with <paramref name="engine"/> begun at <paramref name="startTimestamp"/> (<see cref="Stopwatch.GetTimestamp"/>).</summary>
    public void Exchange(string engine, long startTimestamp) => _exchange.WithLabels(engine).Observe(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);

    /// <summary>The label of the request's endpoint; taken before the request runs (an error handler forgets the endpoint).</summary>
    public static string EndpointOf(HttpContext context) => EndpointName(context);

    /// <summary>Records an answered request (called once its status is final).</summary>
    public void Request(HttpContext context, string endpoint, long startTimestamp)
    {
        var status = context.Response.StatusCode;
        _requests.WithLabels(endpoint, StatusText(status)).Inc();
        _latency.WithLabels(endpoint).Observe(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
        if (KindOf(endpoint) is { } kind)
        {
            var result = context.Items.TryGetValue(ResultItem, out var named) && named is string reason ? reason : ResultOf(status);
            _results.WithLabels(kind, result).Inc();
        }
    }

    /// <summary>Names the reason of a refusal for the player-request counts (the status alone would not tell it).</summary>
    public static void Name(HttpContext context, string result) => context.Items[ResultItem] = result;

    // Route patterns are few; paths under /ota/ (served as files) are one label, anything unrouted another.
    private static string EndpointName(HttpContext context)
    {
        if (context.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } pattern })
        {
            return pattern.StartsWith("/ota/", StringComparison.Ordinal) ? "/ota" : pattern;
        }

        return context.Request.Path.StartsWithSegments("/ota", StringComparison.Ordinal) ? "/ota" : "unrouted";
    }

    private static string? KindOf(string endpoint) => endpoint switch
    {
        "/api/leaderboard/submit" => "submission",
        "/api/save" => "backup",
        "/api/save/restore" => "restore",
        "/api/delete" => "deletion",
        _ => null,
    };

    private static string ResultOf(int status) => status switch
    {
        StatusCodes.Status200OK => "accepted",
        StatusCodes.Status400BadRequest => "bad_request",
        StatusCodes.Status401Unauthorized => "signature",
        StatusCodes.Status403Forbidden => "wrong_secret",
        StatusCodes.Status404NotFound => "unknown_code",
        StatusCodes.Status409Conflict => "replay",
        StatusCodes.Status413PayloadTooLarge => "too_large",
        StatusCodes.Status415UnsupportedMediaType => "bad_request",
        StatusCodes.Status422UnprocessableEntity => "implausible",
        StatusCodes.Status429TooManyRequests => "limit",
        StatusCodes.Status503ServiceUnavailable => "store_down",
        _ => "other",
    };

    private static string StatusText(int status) => status switch
    {
        200 => "200",
        400 => "400",
        401 => "401",
        403 => "403",
        404 => "404",
        409 => "409",
        413 => "413",
        429 => "429",
        503 => "503",
        _ => status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
