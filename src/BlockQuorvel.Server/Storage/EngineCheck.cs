using Npgsql;
using StackExchange.Redis;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// What a command does before its work: connects to the engines it needs and makes each answer once,
/// so a wrong address, database or password ends it in seconds with one line, not after minutes of work.
/// </summary>
internal static class EngineCheck
{
    /// <summary>Opens one connection to <paramref name="connectionString"/> and runs a query; throws the engine's error otherwise.</summary>
    public static async Task CheckPostgresAsync(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Timeout = 5, Pooling = false };
        await using var connection = new NpgsqlConnection(builder.ConnectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT 1;", connection);
        await command.ExecuteScalarAsync().ConfigureAwait(false);
    }

    /// <summary>A connection to Redis that answered a ping; throws <see cref="RedisConnectionException"/> when it cannot be reached.</summary>
    public static async Task<ConnectionMultiplexer> ConnectRedisAsync(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = 5000;
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        try
        {
            await redis.GetDatabase().PingAsync().ConfigureAwait(false);
            return redis;
        }
        catch
        {
            await redis.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
