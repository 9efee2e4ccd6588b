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

    /// <summary>Whether the address's permit is still to be taken, with the player's.</summary>
    bool AddressPending { get; }
}

/// <summary>
/// A signed player request as its handler receives it: its address within the endpoint's limit
/// (before the body is read where <see cref="PlayerLimit.AddressFirst"/>), the body read within its
/// size limit, the id and secret in the game's format, the body's own values checked, then the
/// timestamp and the signature verified, in that order. A request that fails any of these carries its
/// refusal (429 first when its address is past its limit), and <see cref="PlayerRequestFilter"/>
/// answers with it before the handler runs; a genuine one whose address permit is still pending takes
/// it there, with the player's.
/// </summary>
internal sealed class PlayerRequest<TDto> : IPlayerRequest
    where TDto : class, ISignedDto<TDto>
{
    private PlayerRequest(JsonHttpResult<ErrorDto> refusal) => Refusal = refusal;

    private PlayerRequest(TDto body, string address, ReplayMark mark, bool addressPending)
    {
        AddressPending = addressPending;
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

    public bool AddressPending { get; }

    /// <summary>What the store remembers so the same request is refused a second time.</summary>
    public ReplayMark Mark { get; } = null!;

    /// <summary>The SHA-256 of the secret: the store binds the id to it.</summary>
    public byte[] SecretHash { get; } = [];

    public static async ValueTask<PlayerRequest<TDto>> BindAsync(HttpContext context)
    {
        var options = context.RequestServices.GetRequiredService<GameServerOptions>();
        var verifier = context.RequestServices.GetRequiredService<RequestVerifier>();
        var address = ClientAddress.PartitionKey(context.Connection.RemoteIpAddress);
        var limit = context.GetEndpoint()?.Metadata.GetMetadata<PlayerLimit>();

        // Null when the address has a permit (or the endpoint no limit); otherwise what the request is answered.
        async ValueTask<JsonHttpResult<ErrorDto>?> AddressRefusalAsync()
        {
            try
            {
                return limit is null || await context.RequestServices.GetRequiredService<IRequestLimits>().TryAcquireAddressAsync(limit.Kind, address, verifier.NowMs)
                    ? null
                    : ApiResults.Error(StatusCodes.Status429TooManyRequests, limit.Message);
            }
            catch (Storage.StoreUnavailableException)
            {
                return ApiResults.Unavailable();
            }
        }

        // A refused request still counts against its address, which answers first when past its limit; when the
        // address cannot be counted the request's own refusal stands (a store outage adds nothing to it).
        async ValueTask<PlayerRequest<TDto>> RefuseAsync(JsonHttpResult<ErrorDto> refusal) =>
            new(limit is { AddressFirst: false } && await AddressRefusalAsync() is { StatusCode: StatusCodes.Status429TooManyRequests } spent ? spent : refusal);

        if (limit is { AddressFirst: true } && await AddressRefusalAsync() is { } refused)
        {
            return new PlayerRequest<TDto>(refused);
        }

        var (body, invalidBody) = await JsonBody.ReadAsync(context.Request, TDto.Contract, TDto.MaxBodyBytes(options));
        if (body is null)
        {
            return await RefuseAsync(invalidBody!);
        }

        if (!PlayerInput.IsToken(body.Id))
        {
            return await RefuseAsync(ApiResults.Error(StatusCodes.Status400BadRequest, "id must be 32 lower-case hexadecimal digits"));
        }

        if (!PlayerInput.IsToken(body.Secret))
        {
            return await RefuseAsync(ApiResults.Error(StatusCodes.Status400BadRequest, "secret must be 32 lower-case hexadecimal digits"));
        }

        if (body.Refusal(options) is { } invalid)
        {
            return await RefuseAsync(invalid);
        }

        return verifier.Verify(body.SignedPayload(), body.Ts, body.Sig) switch
        {
            RequestVerifier.Verdict.Genuine => new PlayerRequest<TDto>(body, address, verifier.Mark(body.Sig!, body.Ts), limit is { AddressFirst: false }),
            RequestVerifier.Verdict.Stale => await RefuseAsync(ApiResults.Error(StatusCodes.Status401Unauthorized, "timestamp outside the accepted window")),
            _ => await RefuseAsync(ApiResults.Error(StatusCodes.Status401Unauthorized, "bad signature")),
        };
    }
}
