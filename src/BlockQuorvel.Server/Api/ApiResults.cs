using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace BlockQuorvel.Server.Api;

/// <summary>The JSON answers of the API.</summary>
internal static class ApiResults
{
    public static JsonHttpResult<ErrorDto> Error(int status, string message) =>
        TypedResults.Json(new ErrorDto(message), ServerJson.Default.ErrorDto, statusCode: status);

    /// <summary>The answer when the store or a shared service cannot be reached: nothing was written.</summary>
    public static JsonHttpResult<ErrorDto> Unavailable() =>
        Error(StatusCodes.Status503ServiceUnavailable, "storage unavailable, try again later");

    public static JsonHttpResult<OkDto> Ok() => TypedResults.Json(OkDto.Instance, ServerJson.Default.OkDto);
}
