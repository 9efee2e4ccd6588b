/*
 * Carries a backup request from JSON to the checks made before it is accepted. The type supplies
 * its JSON contract, a body limit that grows with the configured snapshot size, the text its
 * signature covers, and a refusal when the snapshot itself is unacceptable.
 */
using System.Text;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Server.Security;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace BlockQuorvel.Server.Api;

/// <summary>A backup as the game sends it: the snapshot in "data".</summary>
internal sealed class SaveDto : ISignedDto<SaveDto>
{
    public static JsonTypeInfo<SaveDto> Contract => ServerJson.Default.SaveDto;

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

    // A snapshot's JSON string may be longer than its text: escapes take up to six bytes a character.
    public static int MaxBodyBytes(GameServerOptions options) =>
        (int)Math.Min(int.MaxValue - 1, (3L * options.MaxSnapshotBytes) + GameApi.SmallBodyBytes);

    /// <summary>
    /// Id must be known to be non-null before this is called; missing data is passed as an empty
    /// string.
    /// </summary>
    public string SignedPayload() => ServerSigner.SavePayload(Id!, Data ?? string.Empty);

    public JsonHttpResult<ErrorDto>? Refusal(GameServerOptions options)
    {
        var data = Data ?? string.Empty;
        // Size is counted in UTF-8 bytes, not characters: "é" counts as 2. Checking it first keeps
        // an oversized snapshot from reaching IsSnapshot.
        if (Encoding.UTF8.GetByteCount(data) > options.MaxSnapshotBytes)
        {
            return ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "snapshot too large");
        }

        return PlayerInput.IsSnapshot(data) ? null : ApiResults.Error(StatusCodes.Status400BadRequest, "data is not a save snapshot");
    }
}
