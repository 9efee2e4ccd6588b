using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The configuration of the application root: the tuning values (clamped at start), the addresses, and where the
/// store, the ads and the game server come from. The defaults are the game's; a desktop run or a test sets the rest.
/// </summary>
public sealed record AppConfig
{
    /// <summary>Drag snap radius in cells; clamped to 0..3 at start.</summary>
    public int SnapAssistRadius { get; init; } = 1;

    /// <summary>Scale of pieces resting in the tray; clamped to 0.3..1 at start.</summary>
    public float TrayScale { get; init; } = 0.5f;

    /// <summary>Damping sharpness of a dragged piece; clamped to 5..80 at start.</summary>
    public float FollowSharpness { get; init; } = 35f;

    /// <summary>The privacy page; empty means the game server's "/privacy".</summary>
    public string PrivacyPolicyUrl { get; init; } = string.Empty;

    /// <summary>The update manifest's address; null means the game server's "/ota/manifest.txt"; empty turns the check off.</summary>
    public string? UpdateManifestUrl { get; init; }

    /// <summary>The frame rate requested at start.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>
    /// Opens the persistent store; called once per run, on the first start-up (a restart of the application's
    /// state keeps the open store). Null means an in-memory store.
    /// </summary>
    public Func<IKeyValueStore>? OpenStore { get; init; }

    /// <summary>Which rewarded videos the run offers (the game's own card, or none at all).</summary>
    public AdsMode Ads { get; init; } = AdsMode.Card;

    /// <summary>Creates the ads service at every start-up instead of the SDK-backed one (tests); null for the game's.</summary>
    public Func<IAdsService>? CreateAds { get; init; }

    /// <summary>The meta-game's clock.</summary>
    public IClock Clock { get; init; } = SystemClock.Instance;

    /// <summary>The persistent data folder (cached level pack), or null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The resources; null means the host's.</summary>
    public ResourceFiles? Resources { get; init; }

    /// <summary>The game server's base URL; null or empty means offline. <see cref="Online"/> wins when set.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The game server of this run (fixed, starting in the background, or none), or null to use <see cref="ServerUrl"/>.</summary>
    public OnlineEndpoint? Online { get; init; }

    /// <summary>Carries the online requests; a default transport when null.</summary>
    public HttpTransport? Transport { get; init; }

    /// <summary>A theme shown for this run instead of the stored one (not stored), or null.</summary>
    public string? ThemeOverride { get; init; }

    /// <summary>Whether to create the sound and music players (off in most tests).</summary>
    public bool WithAudio { get; init; } = true;

    /// <summary>A message shown once as a toast after the first start-up (such as a damaged store moved aside), or null.</summary>
    public string? StartupNotice { get; init; }

    /// <summary>Seed, trace, start and self-play options of the classic screen.</summary>
    public ClassicOptions Classic { get; init; } = ClassicOptions.Default;

    /// <summary>Start, trace and self-play options of the adventure screens.</summary>
    public AdventureOptions Adventure { get; init; } = AdventureOptions.Default;

    /// <summary>The drag tuning from the configured values, clamped to their ranges, with the default finger offset.</summary>
    public DragSettings ClampedDragSettings() => new(
        DragSettings.Default.FingerOffsetCells,
        Math.Clamp(SnapAssistRadius, 0, 3),
        float.IsNaN(TrayScale) ? DragSettings.Default.TrayScale : Math.Clamp(TrayScale, 0.3f, 1f),
        float.IsNaN(FollowSharpness) ? DragSettings.Default.FollowSharpness : Math.Clamp(FollowSharpness, 5f, 80f));

    /// <summary>The game server of this run: <see cref="Online"/>, else a fixed one at <see cref="ServerUrl"/>, else none.</summary>
    public OnlineEndpoint ResolveOnline() => Online
        ?? (OnlineEndpoint.IsServerAddress(ServerUrl) ? OnlineEndpoint.Standalone(ServerUrl!, null) : OnlineEndpoint.Offline());

    /// <summary>The manifest address in force once the server is known: <see cref="UpdateManifestUrl"/>, else the server's, else none.</summary>
    public string ResolvedManifestUrl(OnlineEndpoint online) => UpdateManifestUrl ?? online.ManifestUrl ?? string.Empty;

    /// <summary>The privacy page in force: <see cref="PrivacyPolicyUrl"/>, else the server's "/privacy", else none.</summary>
    public string ResolvedPrivacyPolicyUrl(OnlineEndpoint online) => PrivacyPolicyUrl.Length > 0
        ? PrivacyPolicyUrl
        : (online.BaseUrl is { } url ? url + "/privacy" : string.Empty);
}
