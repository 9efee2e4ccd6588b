using Microsoft.AspNetCore.Http;

namespace BlockQuorvel.Server.Api;

/// <summary>The JSON answers of the API.</summary>
internal static class ApiResults
{
    public static IResult Error(int status, string message) =>
        Results.Json(new ErrorDto(message), ServerJson.Default.ErrorDto, statusCode: status);

    public static IResult Ok() => Results.Json(OkDto.Instance, ServerJson.Default.OkDto);
}
