using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Talks to the game server: publishes the player's total points to the leaderboard (throttled,
/// at most one submission in flight), reads the list back, and carries the cloud backup,
/// restore and deletion requests. Every request is a routine that the frame loop steps; the
/// transfer itself, and the making of its JSON body, run in the background. Requests made while
/// the server is still starting wait for its address; a run without a server answers every
/// request as offline.
/// </summary>
public sealed class LeaderboardClient
{
    /// <summary>Minimum real time in seconds between two unforced submissions.</summary>
    public const float MinSubmitGap = 20f;

    /// <summary>Environment variable that sets <see cref="DefaultBaseUrl"/>.</summary>
    public const string BaseUrlVariable = "BLOCKQUORVEL_SERVER_URL";

    /// <summary>Time-out of every POST request.</summary>
    public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Time-out of the leaderboard list request.</summary>
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(12);

    /// <summary>
    /// Largest leaderboard answer read, in bytes: a full list of 100 entries with the longest names and frames
    /// the server keeps is well under a tenth of it. A longer answer fails the read.
    /// </summary>
    public const int MaxListBytes = 256 * 1024;

    /// <summary>Longest name-frame id kept from an answer; the game's own ids are far shorter.</summary>
    public const int MaxFrameLength = 64;

    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();

    private readonly OnlineEndpoint _endpoint;
    private readonly PlayerProfile _profile;
    private readonly Func<long> _points;
    private readonly Func<string?> _frame;
    private readonly HttpTransport _transport;
    private readonly Func<double> _realTime;

    private long _lastSubmitted = -1;
    private string? _lastName;
    private double _lastSubmitTime = -100;
    private bool _inFlight;

    /// <summary>Creates the client over the player's profile and the callbacks reading the points and the selected name frame.</summary>
    /// <param name="baseUrl">The server's base URL; null means <see cref="DefaultBaseUrl"/>. Trailing "/" are dropped.</param>
    /// <param name="transport">Carries the requests; a default transport when null.</param>
    /// <param name="realTime">Seconds of real time since start; a process stopwatch when null.</param>
    /// <exception cref="ArgumentNullException"><paramref name="profile"/>, <paramref name="points"/> or <paramref name="frame"/> is null.</exception>
    public LeaderboardClient(
        PlayerProfile profile,
        Func<long> points,
        Func<string?> frame,
        string? baseUrl = null,
        HttpTransport? transport = null,
        Func<double>? realTime = null)
        : this(profile, points, frame, OnlineEndpoint.Fixed(baseUrl ?? DefaultBaseUrl), transport, realTime)
    {
    }

    /// <summary>Creates the client for the server of <paramref name="endpoint"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="profile"/>, <paramref name="points"/>, <paramref name="frame"/> or <paramref name="endpoint"/> is null.</exception>
    public LeaderboardClient(
        PlayerProfile profile,
        Func<long> points,
        Func<string?> frame,
        OnlineEndpoint endpoint,
        HttpTransport? transport = null,
        Func<double>? realTime = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(frame);
        _profile = profile;

        // The secret is made on first use. Make it now, so that a backup exported before the first
        // request already carries it; otherwise a restored device would come back with a new secret
        // that the server refuses for this id.
        _ = profile.Secret;
        _points = points;
        _frame = frame;
        _endpoint = endpoint;
        _transport = transport ?? new HttpTransport();
        _realTime = realTime ?? (() => Stopwatch.GetElapsedTime(StartTimestamp).TotalSeconds);
    }

    /// <summary>Address of a standalone game server started on this machine with its documented command.</summary>
    public const string StandaloneServerUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// The game server's base URL from the build's settings (<see cref="OnlineSettings"/>): the
    /// environment variable <see cref="BaseUrlVariable"/> or the settings file, else <see cref="StandaloneServerUrl"/>.
    /// </summary>
    public static string DefaultBaseUrl => OnlineSettings.Load().ServerUrl;

    /// <summary>The base URL without trailing "/"; empty while the server is starting and when offline.</summary>
    public string BaseUrl => _endpoint.BaseUrl ?? string.Empty;

    /// <summary>Where the server is.</summary>
    public OnlineEndpoint Endpoint => _endpoint;

    /// <summary>The object that runs the client's routines; set by the application root.</summary>
    public Node? Host { get; set; }

    /// <summary>Whether a submission started by <see cref="SubmitSoon"/> or <see cref="Submit"/> is under way.</summary>
    public bool IsSubmitting => _inFlight;

    /// <summary>
    /// Starts a submission on <see cref="Host"/> when one is due: never while one is in flight;
    /// unless <paramref name="force"/>, only when the points or the name changed since the last
    /// successful submission and at least <see cref="MinSubmitGap"/> seconds after the last one.
    /// </summary>
    public void SubmitSoon(bool force = false)
    {
        var host = Host;
        if (host is null || host.IsDestroyed || !host.ActiveInHierarchy || _inFlight || !_endpoint.IsEnabled)
        {
            return;
        }

        var points = _points();
        var name = _profile.Name;
        if (!force)
        {
            if (points == _lastSubmitted && string.Equals(name, _lastName, StringComparison.Ordinal))
            {
                return;
            }

            if (_realTime() - _lastSubmitTime < MinSubmitGap)
            {
                return;
            }
        }

        host.StartRoutine(Submit());
    }

    /// <summary>One submission of the current points, name and name frame.</summary>
    public IEnumerator Submit(Action<bool>? done = null)
    {
        _inFlight = true;
        var points = _points();
        var name = _profile.Name;
        var ok = false;
        try
        {
            yield return _endpoint.WaitUntilSettled();
            var ts = ServerSigner.NowMs();
            var dto = new SubmitDto
            {
                Id = _profile.Id,
                Secret = _profile.Secret,
                Name = name,
                Points = points,
                Frame = _frame() ?? string.Empty,
                Ts = ts,
            };
            var signature = _endpoint.BaseUrl is null ? null : TrySign(ServerSigner.SubmitPayload(dto.Id, points), ts);
            if (signature is not null)
            {
                dto.Sig = signature;
                yield return PostRoutine("/api/leaderboard/submit", () => JsonSerializer.Serialize(dto, LeaderboardJson.Default.SubmitDto), (success, _) => ok = success);
            }
        }
        finally
        {
            // Also when the routine is abandoned, so that a stopped host does not block submissions.
            _inFlight = false;
            _lastSubmitTime = _realTime();
        }

        if (ok)
        {
            _lastName = name;
            _lastSubmitted = points;
        }

        done?.Invoke(ok);
    }

    /// <summary>Reads the top <paramref name="limit"/> entries (clamped to 1..100) and this player's entry.</summary>
    public IEnumerator Fetch(int limit, Action<Snapshot>? done = null)
    {
        limit = Math.Clamp(limit, 1, 100);
        yield return _endpoint.WaitUntilSettled();
        if (_endpoint.BaseUrl is not { } baseUrl)
        {
            done?.Invoke(Snapshot.Failed);
            yield break;
        }

        var url = baseUrl + "/api/leaderboard?limit=" + limit.ToString(CultureInfo.InvariantCulture)
            + "&id=" + Uri.EscapeDataString(_profile.Id);
        var transfer = _transport.Get(url, FetchTimeout, MaxListBytes);
        yield return transfer.WaitUntilDone();

        done?.Invoke(transfer.Succeeded ? ReadList(transfer.Text, limit) : Snapshot.Failed);
    }

    /// <summary>Backs up <paramref name="snapshot"/>; <paramref name="done"/> receives the backup code, or null on any failure.</summary>
    public IEnumerator Backup(string snapshot, Action<string?>? done = null)
    {
        snapshot ??= string.Empty;
        string? code = null;
        yield return _endpoint.WaitUntilSettled();
        var ts = ServerSigner.NowMs();
        var dto = new SaveDto { Id = _profile.Id, Secret = _profile.Secret, Data = snapshot, Ts = ts };
        var signature = _endpoint.BaseUrl is null ? null : TrySign(ServerSigner.SavePayload(dto.Id, snapshot), ts);
        if (signature is not null)
        {
            dto.Sig = signature;
            yield return PostRoutine("/api/save", () => JsonSerializer.Serialize(dto, LeaderboardJson.Default.SaveDto), (success, text) =>
            {
                if (success && Parse(text) is { Code: { Length: > 0 } received })
                {
                    code = received;
                }
            });
        }

        done?.Invoke(code);
    }

    /// <summary>Asks for the backup stored under <paramref name="code"/>; <paramref name="done"/> receives the snapshot text, or null on any failure.</summary>
    public IEnumerator Restore(string? code, Action<string?>? done = null)
    {
        string? data = null;
        var request = new CodeDto { Code = code ?? string.Empty, Data = string.Empty };
        yield return PostRoutine("/api/save/restore", () => JsonSerializer.Serialize(request, LeaderboardJson.Default.CodeDto), (success, text) =>
        {
            if (success && Parse(text) is { Data: { Length: > 0 } received })
            {
                data = received;
            }
        });

        done?.Invoke(data);
    }

    /// <summary>Deletes the player's leaderboard entry and backup; the next trigger then publishes the player anew.</summary>
    public IEnumerator DeleteOnlineData(Action<bool>? done = null)
    {
        var ok = false;
        yield return _endpoint.WaitUntilSettled();
        var ts = ServerSigner.NowMs();
        var dto = new SaveDto { Id = _profile.Id, Secret = _profile.Secret, Data = string.Empty, Ts = ts };
        var signature = _endpoint.BaseUrl is null ? null : TrySign(ServerSigner.DeletePayload(dto.Id), ts);
        if (signature is not null)
        {
            dto.Sig = signature;
            yield return PostRoutine("/api/delete", () => JsonSerializer.Serialize(dto, LeaderboardJson.Default.SaveDto), (success, _) => ok = success);
        }

        if (ok)
        {
            _lastSubmitted = -1;
        }

        done?.Invoke(ok);
    }

    /// <summary>
    /// One POST of <paramref name="json"/> to the base URL plus <paramref name="path"/>, failing after
    /// 15 seconds; <paramref name="done"/> receives whether the server answered below 400 and, if so, the answer text.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> or <paramref name="json"/> is null.</exception>
    public IEnumerator Post(string path, string json, Action<bool, string?>? done = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(json);
        return PostRoutine(path, () => json, done);
    }

    /// <summary>Reads a backup or restore answer; null when the text is not such a JSON object.</summary>
    public static CodeDto? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(json, LeaderboardJson.Default.CodeDto);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A POST whose body <paramref name="json"/> makes on the transfer's worker, off the frame loop.</summary>
    private IEnumerator PostRoutine(string path, Func<string> json, Action<bool, string?>? done)
    {
        yield return _endpoint.WaitUntilSettled();
        if (_endpoint.BaseUrl is not { } baseUrl)
        {
            done?.Invoke(false, null);
            yield break;
        }

        var transfer = _transport.Post(baseUrl + path, json, PostTimeout);
        yield return transfer.WaitUntilDone();

        done?.Invoke(transfer.Succeeded, transfer.Succeeded ? transfer.Text : null);
    }

    private static string? TrySign(string payload, long ts)
    {
        if (ServerSigner.AppKey.Length == 0)
        {
            PlatformLog.Warning("BlockQuorvel: the application key is not set; online requests are not sent.");
            return null;
        }

        return ServerSigner.Sign(payload, ts);
    }

    /// <summary>
    /// Reads a list answer, keeping at most <paramref name="limit"/> entries (the rest are skipped unread) and
    /// every value within what the game shows: ranks from 1, points and the player count from 0, names cut
    /// to <see cref="PlayerProfile.MaxNameLength"/> and frame ids to <see cref="MaxFrameLength"/> characters.
    /// </summary>
    internal static Snapshot ReadList(string? text, int limit)
    {
        var entries = new List<Entry>(Math.Clamp(limit, 0, 100));
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text ?? string.Empty));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return reader.TokenType == JsonTokenType.StartArray ? new Snapshot(false, entries, null, 0) : Snapshot.Failed;
            }

            Entry? me = null;
            long total = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "entries" when reader.TokenType == JsonTokenType.StartArray:
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        {
                            if (entries.Count >= limit)
                            {
                                reader.Skip();
                            }
                            else if (JsonSerializer.Deserialize(ref reader, LeaderboardJson.Default.EntryDto) is { } dto)
                            {
                                entries.Add(Bounded(dto, dto.Me));
                            }
                        }

                        break;
                    case "entries" when reader.TokenType == JsonTokenType.Null:
                        break;
                    case "entries":
                        throw new JsonException("entries");
                    case "me":
                        if (JsonSerializer.Deserialize(ref reader, LeaderboardJson.Default.EntryDto) is { Rank: > 0 } mine)
                        {
                            me = Bounded(mine, true);
                        }

                        break;
                    case "total":
                        total = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var count)
                            ? count
                            : throw new JsonException("total");
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            return new Snapshot(true, entries, me, (int)Math.Clamp(total, 0, int.MaxValue));
        }
        catch (JsonException)
        {
            return new Snapshot(false, entries, null, 0);
        }
    }

    private static Entry Bounded(EntryDto dto, bool isMe) =>
        new(Math.Max(1, dto.Rank), Cut(dto.Name, PlayerProfile.MaxNameLength), Math.Max(0, dto.Points), Cut(dto.Frame, MaxFrameLength), isMe);

    // Never splits a surrogate pair: a cut name still draws whole letters.
    private static string Cut(string? text, int length)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        if (text.Length <= length)
        {
            return text;
        }

        return text[..(char.IsHighSurrogate(text[length - 1]) ? length - 1 : length)];
    }

    /// <summary>One line of the leaderboard.</summary>
    /// <param name="Rank">1 for the best player.</param>
    /// <param name="Name">The player's display name.</param>
    /// <param name="Points">The player's total points.</param>
    /// <param name="Frame">Id of the player's name frame.</param>
    /// <param name="IsMe">Whether the entry is this player's.</param>
    public sealed record Entry(int Rank, string Name, long Points, string Frame, bool IsMe);

    /// <summary>What a fetch of the leaderboard read.</summary>
    public sealed class Snapshot
    {
        internal Snapshot(bool ok, IReadOnlyList<Entry> entries, Entry? me, int total)
        {
            Ok = ok;
            Entries = entries is Entry[] array ? Array.AsReadOnly(array) : new List<Entry>(entries).AsReadOnly();
            Me = me;
            Total = total;
        }

        /// <summary>An unsuccessful read with nothing in it.</summary>
        public static Snapshot Failed { get; } = new(false, [], null, 0);

        /// <summary>Whether the list was read successfully.</summary>
        public bool Ok { get; }

        /// <summary>The entries in the server's order.</summary>
        public IReadOnlyList<Entry> Entries { get; }

        /// <summary>This player's entry, when the server ranked the player.</summary>
        public Entry? Me { get; }

        /// <summary>The number of players on the leaderboard, as the server reports it.</summary>
        public int Total { get; }
    }
}
