using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.DependencyInjection;

namespace BlockQuorvel.Server.Api;

/// <summary>Reads a request body of bounded size as one JSON record.</summary>
internal static class JsonBody
{
    /// <summary>
    /// The record, or the answer refusing the request: 413 when the body is larger than
    /// <paramref name="maxBytes"/>, 400 when it is not a JSON object of the record's shape.
    /// </summary>
    public static async Task<(T? Value, JsonHttpResult<ErrorDto>? Refusal)> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type, int maxBytes)
        where T : class
    {
        // A web page can send text/plain, form and multipart bodies to any address without asking
        // (no preflight); the game always says application/json.
        if (!IsJson(request.ContentType))
        {
            return (null, WrongType());
        }

        if (request.ContentLength > maxBytes)
        {
            return (null, ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "request body too large"));
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, 64 * 1024));
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        return (null, ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "request body too large"));
                    }

                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    Buffer.BlockCopy(buffer, 0, larger, 0, length);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                int read;
                try
                {
                    read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is BadHttpRequestException or IOException or OperationCanceledException)
                {
                    // Cut short, too slow or abandoned: the client's fault, reported in one rate-limited line.
                    request.HttpContext.RequestServices.GetService<BodyFailureLog>()?.Report(
                        Security.ClientAddress.PartitionKey(request.HttpContext.Connection.RemoteIpAddress), ex.Message);
                    return (null, ApiResults.Error(StatusCodes.Status400BadRequest, "request body incomplete"));
                }

                if (read == 0)
                {
                    break;
                }

                length += read;
                if (length > maxBytes)
                {
                    return (null, ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "request body too large"));
                }
            }

            try
            {
                var value = JsonSerializer.Deserialize(buffer.AsSpan(0, length), type);
                return value is null
                    ? (null, ApiResults.Error(StatusCodes.Status400BadRequest, "expected a JSON object"))
                    : (value, null);
            }
            catch (JsonException)
            {
                return (null, ApiResults.Error(StatusCodes.Status400BadRequest, "malformed JSON"));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The 415 answer to a body not sent as application/json.</summary>
    internal static JsonHttpResult<ErrorDto> WrongType() =>
        ApiResults.Error(StatusCodes.Status415UnsupportedMediaType, "the body must be sent as application/json");

    /// <summary>Whether <paramref name="contentType"/> is application/json, in UTF-8 when a character set is named.</summary>
    internal static bool IsJson(string? contentType) =>
        Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)
        && media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (media.Charset.Length == 0 || media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));
}
