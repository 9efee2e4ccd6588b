using System.Collections;
using System.Diagnostics;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Where the game server is, for every online feature of a run: a standalone server at a fixed address, a
/// server inside the game's own process whose address becomes known once it listens, or none at all
/// (offline). Requests made while the address is still coming wait for it (<see cref="WaitUntilSettled"/>);
/// when it never comes, or the run is offline, they count as offline. Safe to read from any thread; the
/// address is published once and never changes afterwards.
/// </summary>
public sealed class OnlineEndpoint
{
    /// <summary>How long a request waits for a server that is still starting before it counts as offline.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(10);

    private readonly TaskCompletionSource<string?> _settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string? _manifestUrl;
    private volatile string? _baseUrl;
    private volatile string? _problem;
    private volatile int _state;
    private volatile string _appKey;

    private OnlineEndpoint(EndpointState state, string? baseUrl, string? manifestUrl, string appKey)
    {
        _state = (int)state;
        _baseUrl = baseUrl;
        _manifestUrl = manifestUrl;
        _appKey = appKey;
        if (state != EndpointState.Starting)
        {
            _settled.SetResult(baseUrl);
        }
    }

    /// <summary>What is known about the server.</summary>
    public enum EndpointState
    {
        /// <summary>The server is starting; its address is not known yet.</summary>
        Starting,

        /// <summary>The server's address is known.</summary>
        Ready,

        /// <summary>There is no server for this run.</summary>
        Offline,
    }

    /// <summary>The current state.</summary>
    public EndpointState State => (EndpointState)_state;

    /// <summary>Whether online features are on for this run (the server may still be starting).</summary>
    public bool IsEnabled => State != EndpointState.Offline;

    /// <summary>The server's base URL without a trailing "/", or null while starting and when offline.</summary>
    public string? BaseUrl => _baseUrl;

    /// <summary>The update manifest's address: the configured one, else the server's; null until known and when offline.</summary>
    public string? ManifestUrl => _manifestUrl ?? (_baseUrl is { } url ? url + OnlineSettings.ManifestPath : null);

    /// <summary>
    /// The key requests to this server are signed with; empty when there is none, or while a server that
    /// brings its own key is starting.
    /// </summary>
    public string AppKey => _appKey;

    /// <summary>Why the server is offline, when it failed to start; null otherwise.</summary>
    public string? Problem => _problem;

    /// <summary>Completes with the base URL once it is known, or with null when the run is or went offline.</summary>
    public Task<string?> Settled => _settled.Task;

    /// <summary>No online features in this run.</summary>
    public static OnlineEndpoint Offline() => new(EndpointState.Offline, null, null, string.Empty);

    /// <summary>A server at a fixed address (trailing "/" dropped), signing with <paramref name="appKey"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="baseUrl"/> is not an absolute http or https address.</exception>
    public static OnlineEndpoint Standalone(string baseUrl, string? appKey, string? manifestUrl = null)
    {
        if (!IsServerAddress(baseUrl))
        {
            throw new ArgumentException("Sunucu adresi http ya da https ile başlayan tam bir adres olmalı: " + baseUrl, nameof(baseUrl));
        }

        return new(EndpointState.Ready, baseUrl.TrimEnd('/'), string.IsNullOrWhiteSpace(manifestUrl) ? null : manifestUrl, appKey ?? string.Empty);
    }

    /// <summary>A fixed address taken as given; a request to an address that is not one fails as offline.</summary>
    internal static OnlineEndpoint Fixed(string baseUrl) => new(EndpointState.Ready, baseUrl.TrimEnd('/'), null, string.Empty);

    /// <summary>The server of the build's online settings.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="settings"/> is null.</exception>
    public static OnlineEndpoint Standalone(OnlineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Standalone(settings.ServerUrl, settings.AppKey, settings.ManifestUrl);
    }

    /// <summary>
    /// A server that is starting and whose address (and key, when it brings one) <see cref="Publish"/> or
    /// <see cref="Fail"/> will settle.
    /// </summary>
    public static OnlineEndpoint Pending(string? appKey = null) => new(EndpointState.Starting, null, null, appKey ?? string.Empty);

    /// <summary>
    /// The game's own server inside this process, still starting: <see cref="Pending"/>, marked
    /// <see cref="ThisComputerOnly"/> because its leaderboard and backups never leave this computer.
    /// </summary>
    public static OnlineEndpoint Embedded() => new(EndpointState.Starting, null, null, string.Empty) { ThisComputerOnly = true };

    /// <summary>
    /// Whether the server is the game's own on this computer (no shared server configured): its leaderboard
    /// ranks only this computer's players and its backup codes restore only here. The flag stays when the
    /// server fails and the run goes offline.
    /// </summary>
    public bool ThisComputerOnly { get; private init; }

    /// <summary>Whether <paramref name="address"/> is an absolute http or https address.</summary>
    public static bool IsServerAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Makes the started server's address known, and its key when <paramref name="appKey"/> is given; safe from
    /// any thread. Only the first settlement counts.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="baseUrl"/> is not an absolute http or https address.</exception>
    public void Publish(string baseUrl, string? appKey = null)
    {
        if (!IsServerAddress(baseUrl))
        {
            throw new ArgumentException("Sunucu adresi http ya da https ile başlayan tam bir adres olmalı: " + baseUrl, nameof(baseUrl));
        }

        lock (_settled)
        {
            if (State != EndpointState.Starting)
            {
                return;
            }

            if (!string.IsNullOrEmpty(appKey))
            {
                _appKey = appKey;
            }

            _baseUrl = baseUrl.TrimEnd('/');
            _state = (int)EndpointState.Ready;
        }

        _settled.TrySetResult(_baseUrl);
    }

    /// <summary>Records that the server could not start: the run goes on offline. Safe from any thread.</summary>
    public void Fail(string problem)
    {
        lock (_settled)
        {
            if (State != EndpointState.Starting)
            {
                return;
            }

            _problem = problem;
            _state = (int)EndpointState.Offline;
        }

        _settled.TrySetResult(null);
    }

    /// <summary>
    /// Routine step that waits, one frame at a time, until the address is known or the run is offline, for at
    /// most <paramref name="limit"/> (<see cref="StartWait"/> when null) of real time; afterwards
    /// <see cref="BaseUrl"/> tells whether a request can be sent.
    /// </summary>
    public IEnumerator WaitUntilSettled(TimeSpan? limit = null)
    {
        if (State != EndpointState.Starting)
        {
            yield break;
        }

        long start = Stopwatch.GetTimestamp();
        var wait = limit ?? StartWait;
        while (State == EndpointState.Starting && Stopwatch.GetElapsedTime(start) < wait)
        {
            yield return null;
        }
    }
}
