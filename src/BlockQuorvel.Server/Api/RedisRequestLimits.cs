using System.Globalization;
using BlockQuorvel.Server.Storage;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace BlockQuorvel.Server.Api;

/// <summary>
/// The request limits counted in Redis, so every server that uses the same Redis counts the same
/// requests: one counter per limit, key and window, created with the window's expiry. The windows
/// are fixed and taken from each server's clock, so the servers' clocks must agree (as the request
/// timestamps already require). When Redis cannot be reached the request is refused with 503 (one
/// warning line a minute at most); counting resumes by itself once Redis answers again.
/// </summary>
internal sealed class RedisRequestLimits : IRequestLimits
{
    private const string KeyPrefix = "blockquorvel:limit:";

    // Takes one permit of every counter in KEYS in turn; ARGV[1] is the expiry, ARGV[1 + i] the limit of KEYS[i].
    private const string TakeScript = """
        for i, key in ipairs(KEYS) do
          local used = redis.call('INCR', key)
          if used == 1 then redis.call('PEXPIRE', key, ARGV[1]) end
          if used > tonumber(ARGV[i + 1]) then return 0 end
        end
        return 1
        """;

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly IConnectionMultiplexer _redis;
    private readonly GameServerOptions _options;
    private readonly ILogger _logger;
    private readonly Lock _lock = new();
    private DateTimeOffset _lastWarning = DateTimeOffset.MinValue;

    public RedisRequestLimits(IConnectionMultiplexer redis, GameServerOptions options, ILogger<RedisRequestLimits> logger)
    {
        ArgumentNullException.ThrowIfNull(redis);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(logger);
        _redis = redis;
        _options = options;
        _logger = logger;
    }

    public ValueTask<bool> TryAcquireAddressAsync(PlayerLimitKind kind, string address, long nowMs) => kind == PlayerLimitKind.Submissions
        ? TakeAsync(nowMs, ("address-submissions:" + address, _options.SubmissionsPerAddressPerMinute))
        : TakeAsync(nowMs, ("address-backups:" + address, _options.BackupsPerAddressPerMinute));

    public ValueTask<bool> TryAcquireAsync(PlayerLimitKind kind, UInt128 player, long nowMs)
    {
        var id = player.ToString("x32", CultureInfo.InvariantCulture);
        return kind == PlayerLimitKind.Submissions
            ? TakeAsync(nowMs, ("player-submissions:" + id, _options.SubmissionsPerMinute), ("total-submissions", _options.SubmissionsPerMinuteTotal))
            : TakeAsync(nowMs, ("player-backups:" + id, _options.BackupsPerMinute), ("total-backups", _options.BackupsPerMinuteTotal));
    }

    public ValueTask<bool> TryAcquireRestoreAsync(long nowMs) => TakeAsync(nowMs, ("total-restores", _options.RestoreAttemptsPerMinuteTotal));

    private async ValueTask<bool> TakeAsync(long nowMs, params (string Name, int Limit)[] counters)
    {
        var windowMs = (long)Minute.TotalMilliseconds;
        var windowStart = nowMs - (((nowMs % windowMs) + windowMs) % windowMs);
        var keys = new RedisKey[counters.Length];
        var values = new RedisValue[counters.Length + 1];
        values[0] = windowMs + 1000;
        for (var i = 0; i < counters.Length; i++)
        {
            keys[i] = string.Create(CultureInfo.InvariantCulture, $"{KeyPrefix}{counters[i].Name}:{windowStart}");
            values[i + 1] = counters[i].Limit;
        }

        try
        {
            var result = await _redis.GetDatabase().ScriptEvaluateAsync(TakeScript, keys, values).ConfigureAwait(false);
            return (long)result == 1;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            WarnAtMostOnceAMinute(ex.Message);
            throw new StoreUnavailableException("The shared request limits cannot be counted: Redis does not answer.", ex);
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
}
