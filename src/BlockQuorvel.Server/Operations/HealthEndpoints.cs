using BlockQuorvel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace BlockQuorvel.Server.Operations;

/// <summary>
/// What a load balancer or supervisor asks: /healthz answers while the process runs (with its
/// version and uptime), /readyz only while the store takes writes, else 503 naming the engine
/// that does not answer. Neither takes a permit of any limit nor writes a log line, and /readyz
/// gives up on a store after <see cref="ReadyTimeout"/>.
/// </summary>
internal static class HealthEndpoints
{
    public const string HealthPath = "/healthz";

    public const string ReadyPath = "/readyz";

    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder routes, IGameStore store, TimeProvider time)
    {
        var started = time.GetTimestamp();
        routes.MapGet(HealthPath, (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            var uptime = (long)time.GetElapsedTime(started).TotalSeconds;
            return TypedResults.Json(new HealthDto("ok", BuildInfo.Version, BuildInfo.Commit, uptime), OperationsJson.Default.HealthDto);
        });
        routes.MapGet(ReadyPath, async (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            timeout.CancelAfter(ReadyTimeout);
            var failing = await store.CheckReadyAsync(timeout.Token).ConfigureAwait(false);
            return failing is null
                ? TypedResults.Json(new ReadyDto("ready", null), OperationsJson.Default.ReadyDto)
                : TypedResults.Json(new ReadyDto("not ready", failing), OperationsJson.Default.ReadyDto, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }
}

internal sealed record HealthDto(string Status, string Version, string Commit, long UptimeSeconds);

internal sealed record ReadyDto(string Status, string? Failing);

[System.Text.Json.Serialization.JsonSourceGenerationOptions(
    PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
[System.Text.Json.Serialization.JsonSerializable(typeof(HealthDto))]
[System.Text.Json.Serialization.JsonSerializable(typeof(ReadyDto))]
internal sealed partial class OperationsJson : System.Text.Json.Serialization.JsonSerializerContext;
