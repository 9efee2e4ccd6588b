using BlockQuorvel.Server.Security;
using Microsoft.AspNetCore.Http;

namespace BlockQuorvel.Server.Api;

/// <summary>
/// The checks every signed player request passes, in one place: a request refused while it was
/// bound (its address past its limit, body, id and secret, values, timestamp, signature) is
/// answered with its refusal; a genuine one then takes a permit of its address's limit (unless it
/// took it before its body was read), its player's limit and the total limit named by the
/// endpoint's <see cref="PlayerLimit"/>, or is answered with 429.
/// </summary>
internal sealed class PlayerRequestFilter(RequestVerifier verifier, IRequestLimits limits) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        IPlayerRequest? request = null;
        foreach (var argument in context.Arguments)
        {
            if (argument is IPlayerRequest player)
            {
                request = player;
                break;
            }
        }

        if (request is null)
        {
            return await next(context);
        }

        if (request.Refusal is { } refusal)
        {
            return refusal;
        }

        if (context.HttpContext.GetEndpoint()?.Metadata.GetMetadata<PlayerLimit>() is { } limit)
        {
            try
            {
                if (!await limits.TryAcquireAsync(limit.Kind, request.Player, verifier.NowMs, request.Mark, request.AddressPending ? request.Address : null))
                {
                    return ApiResults.Error(StatusCodes.Status429TooManyRequests, limit.Message);
                }
            }
            catch (Storage.StoreUnavailableException)
            {
                return ApiResults.Unavailable();
            }
        }

        return await next(context);
    }
}
