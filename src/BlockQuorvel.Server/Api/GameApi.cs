using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Server.Security;
using BlockQuorvel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace BlockQuorvel.Server.Api;

/// <summary>The game's JSON endpoints: leaderboard submit and list, backup, restore and deletion.</summary>
internal sealed class GameApi
{
    /// <summary>Name of the rate-limiting policy of restore attempts.</summary>
    public const string RestorePolicy = "restore";

    /// <summary>Most entries one list answer carries.</summary>
    public const int MaxListLimit = 100;

    private const int SmallBodyBytes = 4 * 1024;

    private readonly GameStore _store;
    private readonly GameServerOptions _options;
    private readonly RequestVerifier _verifier;
    private readonly WindowRateLimiter<UInt128> _submissions;
    private readonly WindowRateLimiter<UInt128> _backups;
    private readonly KeyedAndTotalLimiter<string> _addressSubmissions;
    private readonly KeyedAndTotalLimiter<string> _addressBackups;
    private readonly WindowRateLimiter<bool> _restoresTotal;

    public GameApi(GameStore store, GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        _store = store;
        _options = options;
        _verifier = new RequestVerifier(options.AppKey, options.TimestampWindow, options.Time);
        var minute = TimeSpan.FromMinutes(1);
        _submissions = new WindowRateLimiter<UInt128>(options.SubmissionsPerMinute, minute);
        _backups = new WindowRateLimiter<UInt128>(options.BackupsPerMinute, minute);
        _addressSubmissions = new KeyedAndTotalLimiter<string>(options.SubmissionsPerAddressPerMinute, options.SubmissionsPerMinuteTotal, minute);
        _addressBackups = new KeyedAndTotalLimiter<string>(options.BackupsPerAddressPerMinute, options.BackupsPerMinuteTotal, minute);
        _restoresTotal = new WindowRateLimiter<bool>(options.RestoreAttemptsPerMinuteTotal, minute);
    }

    // A snapshot's JSON string may be longer than its text: escapes take up to six bytes a character.
    private int SaveBodyBytes => (int)Math.Min(int.MaxValue - 1, (3L * _options.MaxSnapshotBytes) + SmallBodyBytes);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/api/leaderboard/submit", SubmitAsync);
        routes.MapGet("/api/leaderboard", List);
        routes.MapPost("/api/save", SaveAsync);
        routes.MapPost("/api/save/restore", RestoreAsync).RequireRateLimiting(RestorePolicy);
        routes.MapPost("/api/delete", DeleteAsync);
    }

    private static byte[] SecretHash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    private static IResult? CheckTokens(string? id, string? secret)
    {
        if (!PlayerInput.IsToken(id))
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, "id must be 32 lower-case hexadecimal digits");
        }

        return PlayerInput.IsToken(secret)
            ? null
            : ApiResults.Error(StatusCodes.Status400BadRequest, "secret must be 32 lower-case hexadecimal digits");
    }

    private static IResult? Refusal(RequestVerifier.Verdict verdict) => verdict switch
    {
        RequestVerifier.Verdict.Genuine => null,
        RequestVerifier.Verdict.Stale => ApiResults.Error(StatusCodes.Status401Unauthorized, "timestamp outside the accepted window"),
        _ => ApiResults.Error(StatusCodes.Status401Unauthorized, "bad signature"),
    };

    private static IResult? Failure(WriteOutcome outcome) => outcome.Status switch
    {
        WriteStatus.Ok => null,
        WriteStatus.WrongSecret => ApiResults.Error(StatusCodes.Status403Forbidden, "id is bound to another secret"),
        WriteStatus.Replayed => ApiResults.Error(StatusCodes.Status409Conflict, "request already used"),
        WriteStatus.TooManyNewPlayers => ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many new players from this address, try again later"),
        WriteStatus.Full => ApiResults.Error(StatusCodes.Status503ServiceUnavailable, "storage full: no new players or backups for now"),
        _ => ApiResults.Error(StatusCodes.Status503ServiceUnavailable, "storage unavailable, try again later"),
    };

    private static string Address(HttpRequest request) => ClientAddress.PartitionKey(request.HttpContext.Connection.RemoteIpAddress);

    private async Task<IResult> SubmitAsync(HttpRequest request)
    {
        var (dto, refusal) = await JsonBody.ReadAsync(request, ServerJson.Default.SubmitDto, SmallBodyBytes);
        if (dto is null)
        {
            return refusal!;
        }

        if (CheckTokens(dto.Id, dto.Secret) is { } badToken)
        {
            return badToken;
        }

        if (dto.Points < 0)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, "points must be between 0 and 9223372036854775807");
        }

        var id = dto.Id!;
        if (Refusal(_verifier.Verify(ServerSigner.SubmitPayload(id, dto.Points), dto.Ts, dto.Sig)) is { } unverified)
        {
            return unverified;
        }

        var player = PlayerInput.TokenValue(id);
        var address = Address(request);
        var now = _verifier.NowMs;
        if (!_submissions.TryAcquire(player, now) || !_addressSubmissions.TryAcquire(address, now))
        {
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many submissions, try again later");
        }

        var outcome = await _store.SubmitAsync(
            player, SecretHash(dto.Secret!), address, _verifier.Mark(dto.Sig!, dto.Ts), PlayerInput.DisplayName(dto.Name, id), dto.Points, PlayerInput.Frame(dto.Frame));
        return Failure(outcome) ?? ApiResults.Ok();
    }

    private IResult List(HttpContext context, string? limit, string? id)
    {
        var count = MaxListLimit;
        if (!string.IsNullOrEmpty(limit))
        {
            if (!long.TryParse(limit, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var asked))
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "limit must be an integer");
            }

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

        var view = _store.ReadLeaderboard(count, me);
        var entries = new EntryDto[view.Entries.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            var ranked = view.Entries[i];
            entries[i] = new EntryDto(ranked.Rank, ranked.Entry.Name, ranked.Entry.Points, ranked.Entry.Frame, ranked.Entry.Id == me);
        }

        var mine = view.Me is { } own
            ? new EntryDto(own.Rank, own.Entry.Name, own.Entry.Points, own.Entry.Frame, true)
            : EntryDto.Nobody;
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new ListDto(entries, mine, view.Total), ServerJson.Default.ListDto);
    }

    private async Task<IResult> SaveAsync(HttpRequest request)
    {
        var (dto, refusal) = await JsonBody.ReadAsync(request, ServerJson.Default.SaveDto, SaveBodyBytes);
        if (dto is null)
        {
            return refusal!;
        }

        if (CheckTokens(dto.Id, dto.Secret) is { } badToken)
        {
            return badToken;
        }

        var data = dto.Data ?? string.Empty;
        if (Encoding.UTF8.GetByteCount(data) > _options.MaxSnapshotBytes)
        {
            return ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "snapshot too large");
        }

        if (!PlayerInput.IsSnapshot(data))
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, "data is not a save snapshot");
        }

        var id = dto.Id!;
        if (Refusal(_verifier.Verify(ServerSigner.SavePayload(id, data), dto.Ts, dto.Sig)) is { } unverified)
        {
            return unverified;
        }

        var player = PlayerInput.TokenValue(id);
        var address = Address(request);
        var now = _verifier.NowMs;
        if (!_backups.TryAcquire(player, now) || !_addressBackups.TryAcquire(address, now))
        {
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many backups, try again later");
        }

        var (outcome, code) = await _store.SaveBackupAsync(player, SecretHash(dto.Secret!), address, _verifier.Mark(dto.Sig!, dto.Ts), data);
        return Failure(outcome)
            ?? Results.Json(new CodeDto { Code = code, Data = string.Empty }, ServerJson.Default.CodeDto);
    }

    private async Task<IResult> RestoreAsync(HttpRequest request)
    {
        var (dto, refusal) = await JsonBody.ReadAsync(request, ServerJson.Default.CodeDto, SmallBodyBytes);
        if (dto is null)
        {
            return refusal!;
        }

        // Every attempt counts against all addresses together, malformed ones included.
        if (!_restoresTotal.TryAcquire(true, _verifier.NowMs))
        {
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many attempts, try again later");
        }

        var code = BackupCode.Normalize(dto.Code);
        var found = code is null ? RestoreResult.NotFound : _store.FindBackup(code);
        if (found.Busy)
        {
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many attempts, try again later");
        }

        return found.Data is null
            ? ApiResults.Error(StatusCodes.Status404NotFound, "unknown code")
            : Results.Json(new CodeDto { Code = code, Data = found.Data }, ServerJson.Default.CodeDto);
    }

    private async Task<IResult> DeleteAsync(HttpRequest request)
    {
        var (dto, refusal) = await JsonBody.ReadAsync(request, ServerJson.Default.SaveDto, SmallBodyBytes);
        if (dto is null)
        {
            return refusal!;
        }

        if (CheckTokens(dto.Id, dto.Secret) is { } badToken)
        {
            return badToken;
        }

        var id = dto.Id!;
        if (Refusal(_verifier.Verify(ServerSigner.DeletePayload(id), dto.Ts, dto.Sig)) is { } unverified)
        {
            return unverified;
        }

        var player = PlayerInput.TokenValue(id);
        var address = Address(request);
        var now = _verifier.NowMs;
        if (!_backups.TryAcquire(player, now) || !_addressBackups.TryAcquire(address, now))
        {
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many requests, try again later");
        }

        var outcome = await _store.DeleteAsync(player, SecretHash(dto.Secret!), address, _verifier.Mark(dto.Sig!, dto.Ts));
        return Failure(outcome) ?? ApiResults.Ok();
    }
}
