using System.Globalization;
using System.Threading.Channels;
using BlockQuorvel.Server.Security;
using BlockQuorvel.Server.Storage;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace BlockQuorvel.Server.Api;

/// <summary>
/// The request limits counted in Redis, so every server that uses the same Redis counts the same
/// requests: one counter per limit, key and window, created with the window's expiry. The windows
/// are fixed and taken from each server's clock, so the servers' clocks must agree (as the request
/// timestamps already require). The takes waiting at the same moment go to Redis in one script
/// call, each counted in turn exactly as if alone; at most <see cref="InFlight"/> calls are out at
/// once, so a busy Redis is asked less often, not later. When Redis cannot be reached the request
/// is refused with 503 (one warning line a minute at most); counting resumes by itself once Redis
/// answers again.
/// </summary>
internal sealed class RedisRequestLimits : IRequestLimits, IAsyncDisposable
{
    private const string KeyPrefix = "blockquorvel:limit:";

    /// <summary>Script calls out at once; the takes arriving meanwhile wait and go together in the next one.</summary>
    internal const int InFlight = 2;

    private const int MaxTakesPerCall = 256;

    // A take's answers.
    private const long Refused = 0;
    private const long Granted = 1;
    private const long GrantedUsedMark = 2;

    // Takes one permit of each take's counters in turn, the takes in turn. ARGV[1] is the expiry; then for
    // each take the number of its counters n, their n limits, and when its replay mark expires (or empty
    // for none); its counters are the next n of KEYS, followed by its mark's key when it has one. A take
    // stops at its first counter past its limit (the later ones are not counted, the mark is not claimed)
    // and answers 0; otherwise it answers 1, or 2 when its mark was already claimed.
    private const string TakeScript = """
        local answers, k, a = {}, 1, 2
        while a <= #ARGV do
          local n, ok = tonumber(ARGV[a]), 1
          for i = 1, n do
            if ok == 1 then
              local used = redis.call('INCR', KEYS[k + i - 1])
              if used == 1 then redis.call('PEXPIRE', KEYS[k + i - 1], ARGV[1]) end
              if used > tonumber(ARGV[a + i]) then ok = 0 end
            end
          end
          k = k + n
          local mark = ARGV[a + n + 1]
          if mark ~= '' then
            if ok == 1 and not redis.call('SET', KEYS[k], '1', 'PXAT', mark, 'NX') then ok = 2 end
            k = k + 1
          end
          answers[#answers + 1] = ok
          a = a + n + 2
        end
        return answers
        """;

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly IConnectionMultiplexer _redis;
    private readonly GameServerOptions _options;
    private readonly ILogger _logger;
    private readonly Operations.ServerMetrics _metrics;
    private readonly Lock _lock = new();
    private readonly Channel<Take> _waiting = Channel.CreateUnbounded<Take>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _slots = new(InFlight, InFlight);
    private readonly Task _sender;
    private DateTimeOffset _lastWarning = DateTimeOffset.MinValue;

    public RedisRequestLimits(IConnectionMultiplexer redis, GameServerOptions options, ILogger<RedisRequestLimits> logger, Operations.ServerMetrics metrics)
    {
        _metrics = metrics;
        ArgumentNullException.ThrowIfNull(redis);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(logger);
        _redis = redis;
        _options = options;
        _logger = logger;
        _sender = Task.Run(SendAsync);
    }

    public async ValueTask<bool> TryAcquireAddressAsync(PlayerLimitKind kind, string address, long nowMs) =>
        await TakeAsync(nowMs, null, AddressCounter(kind, address)).ConfigureAwait(false) != Refused;

    // The mark is claimed here, with the permits, so the store's writer need not ask Redis before writing.
    public async ValueTask<bool> TryAcquireAsync(PlayerLimitKind kind, UInt128 player, long nowMs, ReplayMark? mark = null, string? address = null)
    {
        var id = player.ToString("x32", CultureInfo.InvariantCulture);
        var (perPlayer, total) = kind == PlayerLimitKind.Submissions
            ? (("player-submissions:" + id, _options.SubmissionsPerMinute), ("total-submissions", _options.SubmissionsPerMinuteTotal))
            : (("player-backups:" + id, _options.BackupsPerMinute), ("total-backups", _options.BackupsPerMinuteTotal));
        var answer = address is null
            ? await TakeAsync(nowMs, mark, perPlayer, total).ConfigureAwait(false)
            : await TakeAsync(nowMs, mark, AddressCounter(kind, address), perPlayer, total).ConfigureAwait(false);
        if (mark is not null && answer != Refused)
        {
            mark.Claim = answer == Granted ? MarkClaim.Claimed : MarkClaim.Used;
        }

        return answer != Refused;
    }

    public async ValueTask<bool> TryAcquireRestoreAsync(string address, long nowMs) =>
        await TakeAsync(nowMs, null, ("address-restores:" + address, _options.RestoreAttemptsPerMinute), ("total-restores", _options.RestoreAttemptsPerMinuteTotal)).ConfigureAwait(false) != Refused;

    /// <summary>Answers the takes still waiting as unavailable and stops sending.</summary>
    public async ValueTask DisposeAsync()
    {
        _waiting.Writer.TryComplete();
        await _sender.ConfigureAwait(false);
        _slots.Dispose();
    }

    private (string Name, int Limit) AddressCounter(PlayerLimitKind kind, string address) => kind == PlayerLimitKind.Submissions
        ? ("address-submissions:" + address, _options.SubmissionsPerAddressPerMinute)
        : ("address-backups:" + address, _options.BackupsPerAddressPerMinute);

    private async Task<long> TakeAsync(long nowMs, ReplayMark? mark, params (string Name, int Limit)[] counters)
    {
        var windowMs = (long)Minute.TotalMilliseconds;
        var windowStart = nowMs - (((nowMs % windowMs) + windowMs) % windowMs);
        var take = new Take(counters.Length, mark is null ? null : DistributedStore.MarkKeyOf(mark), mark is null ? 0 : Math.Max(mark.ExpiresMs, nowMs + 1));
        for (var i = 0; i < counters.Length; i++)
        {
            take.Keys[i] = string.Create(CultureInfo.InvariantCulture, $"{KeyPrefix}{counters[i].Name}:{windowStart}");
            take.Limits[i] = counters[i].Limit;
        }

        if (!_waiting.Writer.TryWrite(take))
        {
            throw new StoreUnavailableException("The shared request limits cannot be counted: the server is stopping.");
        }

        return await take.Answer.Task.ConfigureAwait(false);
    }

    private async Task SendAsync()
    {
        var reader = _waiting.Reader;
        var batch = new List<Take>(MaxTakesPerCall);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            await _slots.WaitAsync().ConfigureAwait(false);
            batch.Clear();
            while (batch.Count < MaxTakesPerCall && reader.TryRead(out var take))
            {
                batch.Add(take);
            }

            _ = CallAsync([.. batch]);
        }

        // Nothing is read any more: the takes that came after the last call are not counted.
        while (reader.TryRead(out var late))
        {
            late.Answer.TrySetException(new StoreUnavailableException("The shared request limits cannot be counted: the server is stopping."));
        }

        for (var i = 0; i < InFlight; i++)
        {
            await _slots.WaitAsync().ConfigureAwait(false);
        }
    }

    private async Task CallAsync(Take[] takes)
    {
        try
        {
            var keys = new List<RedisKey>(takes.Length * 3);
            var values = new List<RedisValue>(1 + (takes.Length * 5)) { (long)Minute.TotalMilliseconds + 1000 };
            foreach (var take in takes)
            {
                values.Add(take.Keys.Length);
                for (var i = 0; i < take.Keys.Length; i++)
                {
                    keys.Add(take.Keys[i]);
                    values.Add(take.Limits[i]);
                }

                if (take.MarkKey is { } markKey)
                {
                    keys.Add(markKey);
                    values.Add(take.MarkExpiresMs);
                }
                else
                {
                    values.Add(RedisValue.EmptyString);
                }
            }

            var sent = System.Diagnostics.Stopwatch.GetTimestamp();
            var answers = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(TakeScript, [.. keys], [.. values]).ConfigureAwait(false))!;
            _metrics.Exchange("redis", sent);
            for (var i = 0; i < takes.Length; i++)
            {
                takes[i].Answer.TrySetResult((long)answers[i]);
            }
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            WarnAtMostOnceAMinute(ex.Message);
            var unavailable = new StoreUnavailableException("The shared request limits cannot be counted: Redis does not answer.", ex);
            foreach (var take in takes)
            {
                take.Answer.TrySetException(unavailable);
            }
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Counting {Count} requests against the shared limits failed", takes.Length);
            foreach (var take in takes)
            {
                take.Answer.TrySetException(new StoreUnavailableException("The shared request limits could not be counted.", ex));
            }
        }
        finally
        {
            _slots.Release();
        }
    }

    private void WarnAtMostOnceAMinute(string reason)
    {
        var now = _options.Time.GetUtcNow();
        lock (_lock)
        {
            if (now - _lastWarning < Minute)
            {
                return;
            }

            _lastWarning = now;
        }

        _logger.LogWarning("Redis does not answer; requests that need the shared limits get 503 until it does: {Reason}", reason);
    }

    /// <summary>One request's permits: its counters in turn, answered once Redis counted them.</summary>
    private sealed class Take(int counters, string? markKey, long markExpiresMs)
    {
        public RedisKey[] Keys { get; } = new RedisKey[counters];

        public int[] Limits { get; } = new int[counters];

        public string? MarkKey { get; } = markKey;

        public long MarkExpiresMs { get; } = markExpiresMs;

        /// <summary><see cref="Refused"/>, <see cref="Granted"/> or <see cref="GrantedUsedMark"/>.</summary>
        public TaskCompletionSource<long> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
