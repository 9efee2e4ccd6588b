using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.HttpResults;

namespace BlockQuorvel.Server.Api;

/// <summary>A request body that a player signs: who sends it, when, and the signature over its payload.</summary>
internal interface ISignedDto<TSelf>
    where TSelf : class, ISignedDto<TSelf>
{
    /// <summary>The compiled JSON contract of the body.</summary>
    static abstract JsonTypeInfo<TSelf> Contract { get; }

    string? Id { get; }

    string? Secret { get; }

    long Ts { get; }

    string? Sig { get; }

    /// <summary>The largest body the endpoint reads, in bytes.</summary>
    static abstract int MaxBodyBytes(GameServerOptions options);

    /// <summary>What the signature covers (the id is known to be a token).</summary>
    string SignedPayload();

    /// <summary>The refusal of a body whose own values cannot be taken, checked before the signature; null when they can.</summary>
    JsonHttpResult<ErrorDto>? Refusal(GameServerOptions options);
}
