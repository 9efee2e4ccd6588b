using System.Text.Json.Serialization;

namespace BlockQuorvel.Server.Api;

/// <summary>The body of an accepted submission or deletion.</summary>
internal sealed record OkDto([property: JsonPropertyName("ok")] bool Ok)
{
    public static readonly OkDto Instance = new(true);
}
