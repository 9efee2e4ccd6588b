/*
 * Serves the game's leaderboard and backup endpoints over HTTP, turning each request into a store
 * call and the store's outcome into a JSON answer. Submit, save and delete arrive as a bound
 * PlayerRequest whose checks ran before the handler, so their handlers go straight to the store
 * and pass its WriteOutcome through one shared translation to a metric name and an error. Listing
 * and restoring are unsigned: they parse their own input, and restore takes its own rate permit
 * before looking anything up. The class keeps no state between requests beyond its injected
 * services.
 */
using System.Globalization;
using BlockQuorvel.Server.Security;
using BlockQuorvel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace BlockQuorvel.Server.Api;

/// <summary>
/// The game's JSON endpoints: leaderboard submit and list, backup, restore and deletion. The signed
/// player requests share their checks (<see cref="PlayerRequest{TDto}"/> and
/// <see cref="PlayerRequestFilter"/>); each handler's answers show in its return type.
/// </summary>
internal sealed class GameApi
{
    /// <summary>Most entries one list answer carries.</summary>
    public const int MaxListLimit = 100;

    /// <summary>Largest body of the requests that carry no snapshot.</summary>
    public const int SmallBodyBytes = 4 * 1024;

    private readonly IGameStore _store;
    private readonly RequestVerifier _verifier;
    private readonly IRequestLimits _limits;
    /// <summary>
    /// Null when no log was supplied; implausible submissions are then still refused and named in
    /// the metrics, only without the warning line.
    /// </summary>
    private readonly ImplausibleTotalsLog? _implausible;

    public GameApi(IGameStore store, RequestVerifier verifier, IRequestLimits limits, ImplausibleTotalsLog? implausible = null)
    {
        _implausible = implausible;
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(verifier);
        ArgumentNullException.ThrowIfNull(limits);
        _store = store;
        _verifier = verifier;
        _limits = limits;
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        var open = routes.MapGroup("/api");
        open.MapGet("/leaderboard", ListAsync);
        open.MapPost("/save/restore", RestoreAsync);

        // A second group on the same prefix, so the filter that answers refused player requests
        // wraps only the signed endpoints. A signed endpoint mapped outside it would run its
        // handler even when binding had produced a refusal, with a null Body.
        var signed = routes.MapGroup("/api").AddEndpointFilter<PlayerRequestFilter>();
        // PlayerRequest reads this metadata while binding to choose the limit; without it, binding
        // would take no address permit at all.
        signed.MapPost("/leaderboard/submit", SubmitAsync).WithMetadata(PlayerLimit.Submissions);
        signed.MapPost("/save", SaveAsync).WithMetadata(PlayerLimit.Backups);
        signed.MapPost("/delete", DeleteAsync).WithMetadata(PlayerLimit.Deletions);
    }

    /// <summary>
    /// Null means the write succeeded and the handler may go on. Otherwise the metric name is
    /// recorded first, since several statuses share one HTTP code: Full and an unreachable store
    /// both answer 503 but are counted apart.
    /// </summary>
    private static JsonHttpResult<ErrorDto>? Failure(HttpContext context, WriteOutcome outcome)
    {
        if (outcome.Status != WriteStatus.Ok)
        {
            Operations.ServerMetrics.Name(context, outcome.Status switch
            {
                WriteStatus.WrongSecret => "wrong_secret",
                WriteStatus.Replayed => "replay",
                WriteStatus.TooManyNewPlayers => "limit",
                WriteStatus.Full => "full",
                WriteStatus.CodeTaken => "taken_code",
                WriteStatus.Implausible => "implausible",
                _ => "store_down",
            });
        }

        return Answer(outcome);
    }

    /// <summary>
    /// A status without its own arm, CodeTaken included, is answered with the general 503.
    /// </summary>
    private static JsonHttpResult<ErrorDto>? Answer(WriteOutcome outcome) => outcome.Status switch
    {
        WriteStatus.Ok => null,
        WriteStatus.WrongSecret => ApiResults.Error(StatusCodes.Status403Forbidden, "id is bound to another secret"),
        WriteStatus.Replayed => ApiResults.Error(StatusCodes.Status409Conflict, "request already used"),
        WriteStatus.TooManyNewPlayers => ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many new players from this address, try again later"),
        WriteStatus.Full => ApiResults.Error(StatusCodes.Status503ServiceUnavailable, "storage full: no new players or backups for now"),
        WriteStatus.Implausible => ApiResults.Error(StatusCodes.Status422UnprocessableEntity, "points beyond what play can earn"),
        _ => ApiResults.Unavailable(),
    };

    private async Task<Results<JsonHttpResult<OkDto>, JsonHttpResult<ErrorDto>>> SubmitAsync(PlayerRequest<SubmitDto> request, HttpContext context)
    {
        var body = request.Body;
        // The id cannot be null here, because binding refuses a body whose id is not a token.
        var outcome = await _store.SubmitAsync(
            request.Player, request.SecretHash, request.Address, request.Mark, PlayerInput.DisplayName(body.Name, body.Id!), body.Points, PlayerInput.Frame(body.Frame));
        if (outcome.Status == WriteStatus.Implausible)
        {
            _implausible?.Report(request.Address, body.Points);
        }

        if (Failure(context, outcome) is { } failure)
        {
            return failure;
        }

        return ApiResults.Ok();
    }

    /// <summary>
    /// Both parameters are bound as text so that a malformed value gets this API's own JSON error,
    /// and an empty one counts as absent.
    /// </summary>
    private async Task<Results<JsonHttpResult<ListDto>, JsonHttpResult<ErrorDto>>> ListAsync(HttpContext context, string? limit, string? id)
    {
        var count = MaxListLimit;
        if (!string.IsNullOrEmpty(limit))
        {
            if (!long.TryParse(limit, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var asked))
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "limit must be an integer");
            }

            // Out-of-range numbers are clamped, not refused: 0 and -5 give 1, 5000000000 gives
            // 100. Parsing as long and clamping before the cast keeps large values from wrapping;
            // only text that does not fit a long is a 400.
            count = (int)Math.Clamp(asked, 1, MaxListLimit);
        }

        UInt128? me = null;
        if (!string.IsNullOrEmpty(id))
        {
            if (!PlayerInput.IsToken(id))
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "id must be 32 lower-case hexadecimal digits");
            }

            me = PlayerInput.TokenValue(id);
        }

        var view = await _store.ReadLeaderboardAsync(count, me);
        var entries = new EntryDto[view.Entries.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            var ranked = view.Entries[i];
            // Without an id, me is null and the comparison is false for every entry. Ids
            // themselves are left out of the answer.
            entries[i] = new EntryDto(ranked.Rank, ranked.Entry.Name, ranked.Entry.Points, ranked.Entry.Frame, ranked.Entry.Id == me);
        }

        // Taken from the view's own Me, not searched for in the entries, so it does not depend on
        // the caller being among the first count.
        var mine = view.Me is { } own
            ? new EntryDto(own.Rank, own.Entry.Name, own.Entry.Points, own.Entry.Frame, true)
            : EntryDto.Nobody;
        // The answer varies with the caller's id and changes with submissions, so no cache may
        // keep it.
        context.Response.Headers.CacheControl = "no-store";
        return TypedResults.Json(new ListDto(entries, mine, view.Total), ServerJson.Default.ListDto);
    }

    private async Task<Results<JsonHttpResult<CodeDto>, JsonHttpResult<ErrorDto>>> SaveAsync(PlayerRequest<SaveDto> request, HttpContext context)
    {
        var (outcome, code) = await _store.SaveBackupAsync(request.Player, request.SecretHash, request.Address, request.Mark, request.Body.Data ?? string.Empty);
        if (Failure(context, outcome) is { } failure)
        {
            return failure;
        }

        // The code is what the player needs to restore later; the snapshot just sent is not echoed
        // back.
        return TypedResults.Json(new CodeDto { Code = code, Data = string.Empty }, ServerJson.Default.CodeDto);
    }

    private async Task<Results<JsonHttpResult<CodeDto>, JsonHttpResult<ErrorDto>>> RestoreAsync(HttpRequest request)
    {
        // Every attempt counts against its address and all addresses together, malformed ones included,
        // before its body is read: an address past its limit costs nothing more. When the count cannot be
        // taken, an attempt refused for its own fault is still answered with that refusal.
        var counted = true;
        try
        {
            if (!await _limits.TryAcquireRestoreAsync(Security.ClientAddress.PartitionKey(request.HttpContext.Connection.RemoteIpAddress), _verifier.NowMs))
            {
                return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many attempts, try again later");
            }
        }
        catch (StoreUnavailableException)
        {
            counted = false;
        }

        var (dto, refusal) = await JsonBody.ReadAsync(request, ServerJson.Default.CodeDto, SmallBodyBytes);
        if (dto is null)
        {
            return refusal!;
        }

        // The body was well formed, but an uncounted attempt must not reach the lookup, or codes
        // could be tried without limit while counting is down.
        if (!counted)
        {
            return ApiResults.Unavailable();
        }

        // A code that cannot be normalized skips the store and gets the same 404 as an unknown
        // one.
        var code = BackupCode.Normalize(dto.Code);
        var found = code is null ? RestoreResult.NotFound : await _store.FindBackupAsync(code);
        if (found.Busy)
        {
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many attempts, try again later");
        }

        if (found.Data is null)
        {
            return ApiResults.Error(StatusCodes.Status404NotFound, "unknown code");
        }

        // Returns the normalized code, which may differ from the text the player entered.
        return TypedResults.Json(new CodeDto { Code = code, Data = found.Data }, ServerJson.Default.CodeDto);
    }

    /// <summary>
    /// Shares the backup limit kind, so deletions and backups draw on the same permits.
    /// </summary>
    private async Task<Results<JsonHttpResult<OkDto>, JsonHttpResult<ErrorDto>>> DeleteAsync(PlayerRequest<DeleteDto> request, HttpContext context)
    {
        var outcome = await _store.DeleteAsync(request.Player, request.SecretHash, request.Address, request.Mark);
        if (Failure(context, outcome) is { } failure)
        {
            return failure;
        }

        return ApiResults.Ok();
    }
}
