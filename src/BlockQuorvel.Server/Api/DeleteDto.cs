/*
 * Carries a signed deletion request as JSON and supplies, through static and instance members of
 * ISignedDto, the serializer contract, body limit, signed text and refusal check particular to
 * deletions.
 */
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BlockQuorvel.Gameplay;
using Microsoft.AspNetCore.Http.HttpResults;

namespace BlockQuorvel.Server.Api;

/// <summary>A deletion of the player's online data as the game sends it ("data" empty).</summary>
internal sealed class DeleteDto : ISignedDto<DeleteDto>
{
    public static JsonTypeInfo<DeleteDto> Contract => ServerJson.Default.DeleteDto;

    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("secret")]
    public string? Secret { get; set; }

    [JsonPropertyName("data")]
    public string? Data { get; set; }

    [JsonPropertyName("ts")]
    public long Ts { get; set; }

    [JsonPropertyName("sig")]
    public string? Sig { get; set; }

    public static int MaxBodyBytes(GameServerOptions options) => GameApi.SmallBodyBytes;

    /// <summary>
    /// Built from the id alone; the "!" checks nothing at run time, so Id must be known non-null
    /// before this call.
    /// </summary>
    public string SignedPayload() => ServerSigner.DeletePayload(Id!);

    public JsonHttpResult<ErrorDto>? Refusal(GameServerOptions options) => null;
}
