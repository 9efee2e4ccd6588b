using System.Text.Json.Serialization;

namespace BlockQuorvel.Presentation;

// The JSON records the game exchanges with its server. Members are written in declaration order
// under their camel-case names; a member missing from an answer keeps its default.

internal sealed class SubmitDto
{
    public string Id { get; set; } = string.Empty;

    public string Secret { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;

    public long Points { get; set; }

    public string Frame { get; set; } = string.Empty;

    public long Ts { get; set; }

    public string Sig { get; set; } = string.Empty;
}

internal sealed class EntryDto
{
    public int Rank { get; set; }

    public string? Name { get; set; } = string.Empty;

    public long Points { get; set; }

    public string? Frame { get; set; } = string.Empty;

    public bool Me { get; set; }
}

internal sealed class SaveDto
{
    public string Id { get; set; } = string.Empty;

    public string Secret { get; set; } = string.Empty;

    public string Data { get; set; } = string.Empty;

    public long Ts { get; set; }

    public string Sig { get; set; } = string.Empty;
}

/// <summary>The server's answer to a backup (its "code") or a restore (its "data").</summary>
public sealed class CodeDto
{
    /// <summary>The backup code; empty when the answer carried none.</summary>
    public string? Code { get; set; } = string.Empty;

    /// <summary>The restored snapshot text; empty when the answer carried none.</summary>
    public string? Data { get; set; } = string.Empty;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SubmitDto))]
[JsonSerializable(typeof(EntryDto))]
[JsonSerializable(typeof(SaveDto))]
[JsonSerializable(typeof(CodeDto))]
internal sealed partial class LeaderboardJson : JsonSerializerContext
{
}
