using System.Security.Cryptography;
using System.Text;
using BlockQuorvel.Server.Security;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.DependencyInjection;

namespace BlockQuorvel.Server.Api;

/// <summary>Whether a bound player request was refused before its handler could run.</summary>
internal interface IPlayerRequest
{
    JsonHttpResult<ErrorDto>? Refusal { get; }

    UInt128 Player { get; }

    string Address { get; }

    /// <summary>What the store remembers so the same request is refused a second time.</summary>
    ReplayMark Mark { get; }
}

/// <summary>
/// A signed player request as its handler receives it: its address within the endpoint's limit,
/// the body read within its size limit, the id and secret in the game's format, the body's own
/// values checked, then the timestamp and the signature verified, in that order. A request that fails any of these carries its refusal, and
/// <see cref="PlayerRequestFilter"/> answers with it before the handler runs.
/// </summary>
internal sealed class PlayerRequest<TDto> : IPlayerRequest
    where TDto : class, ISignedDto<TDto>
{
    private PlayerRequest(JsonHttpResult<ErrorDto> refusal) => Refusal = refusal;

    private PlayerRequest(TDto body, string address, ReplayMark mark)
    {
        Body = body;
        Player = PlayerInput.TokenValue(body.Id!);
        Address = address;
        Mark = mark;
        SecretHash = SHA256.HashData(Encoding.UTF8.GetBytes(body.Secret!));
    }

    public JsonHttpResult<ErrorDto>? Refusal { get; }

    public TDto Body { get; } = null!;

    public UInt128 Player { get; }

    public string Address { get; } = string.Empty;

    /// <summary>What the store remembers so the same request is refused a second time.</summary>
    public ReplayMark Mark { get; } = null!;

    /// <summary>The SHA-256 of the secret: the store binds the id to it.</summary>
    public byte[] SecretHash { get; } = [];

    public static async ValueTask<PlayerRequest<TDto>> BindAsync(HttpContext context)
    {
        var options = context.RequestServices.GetRequiredService<GameServerOptions>();
        var verifier = context.RequestServices.GetRequiredService<RequestVerifier>();
        var address = ClientAddress.PartitionKey(context.Connection.RemoteIpAddress);
        if (context.GetEndpoint()?.Metadata.GetMetadata<PlayerLimit>() is { } limit)
        {
            try
            {
                if (!await context.RequestServices.GetRequiredService<IRequestLimits>().TryAcquireAddressAsync(limit.Kind, address, verifier.NowMs))
                {
                    return new PlayerRequest<TDto>(ApiResults.Error(StatusCodes.Status429TooManyRequests, limit.Message));
                }
            }
            catch (Storage.StoreUnavailableException)
            {
                return new PlayerRequest<TDto>(ApiResults.Unavailable());
            }
        }

        var (body, refusal) = await JsonBody.ReadAsync(context.Request, TDto.Contract, TDto.MaxBodyBytes(options));
        if (body is null)
        {
            return new PlayerRequest<TDto>(refusal!);
        }

        if (!PlayerInput.IsToken(body.Id))
        {
            return new PlayerRequest<TDto>(ApiResults.Error(StatusCodes.Status400BadRequest, "id must be 32 lower-case hexadecimal digits"));
        }

        if (!PlayerInput.IsToken(body.Secret))
        {
            return new PlayerRequest<TDto>(ApiResults.Error(StatusCodes.Status400BadRequest, "secret must be 32 lower-case hexadecimal digits"));
        }

        if (body.Refusal(options) is { } invalid)
        {
            return new PlayerRequest<TDto>(invalid);
        }

        return verifier.Verify(body.SignedPayload(), body.Ts, body.Sig) switch
        {
            RequestVerifier.Verdict.Genuine => new PlayerRequest<TDto>(body, address, verifier.Mark(body.Sig!, body.Ts)),
            RequestVerifier.Verdict.Stale => new PlayerRequest<TDto>(ApiResults.Error(StatusCodes.Status401Unauthorized, "timestamp outside the accepted window")),
            _ => new PlayerRequest<TDto>(ApiResults.Error(StatusCodes.Status401Unauthorized, "bad signature")),
        };
    }
}
