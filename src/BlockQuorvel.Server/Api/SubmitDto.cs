/*
 * Carries a score submission from JSON to the checks made before it is accepted, supplying its
 * JSON contract, body limit, signature payload and refusal rule.
 */
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BlockQuorvel.Gameplay;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace BlockQuorvel.Server.Api;

/// <summary>A score submission as the game sends it.</summary>
internal sealed class SubmitDto : ISignedDto<SubmitDto>
{
    public static JsonTypeInfo<SubmitDto> Contract => ServerJson.Default.SubmitDto;

    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("secret")]
    public string? Secret { get; set; }

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("points")]
    public long Points { get; set; }

    [JsonPropertyName("frame")]
    public string? Frame { get; set; }

    [JsonPropertyName("ts")]
    public long Ts { get; set; }

    [JsonPropertyName("sig")]
    public string? Sig { get; set; }

    /// <summary>
    /// The limit is the same whatever the options say, as no field here grows with a configured
    /// size.
    /// </summary>
    public static int MaxBodyBytes(GameServerOptions options) => GameApi.SmallBodyBytes;

    /// <summary>
    /// Id must be known to be non-null before this is called.
    /// </summary>
    public string SignedPayload() => ServerSigner.SubmitPayload(Id!, Points);

    /// <summary>
    /// Only the sign needs checking, since a long cannot exceed the upper bound in the message.
    /// Points left out of the JSON stay 0 and pass.
    /// </summary>
    public JsonHttpResult<ErrorDto>? Refusal(GameServerOptions options) => Points < 0
        ? ApiResults.Error(StatusCodes.Status400BadRequest, "points must be between 0 and 9223372036854775807")
        : null;
}
