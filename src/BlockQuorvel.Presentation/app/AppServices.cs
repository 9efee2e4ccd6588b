using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The shared services of one start-up: made once by the application root and handed to every screen and
/// window; discarded with them when the application restarts its state. Everything here runs on the main thread.
/// </summary>
public sealed class AppServices
{
    /// <summary>The warning logged when the built-in level text is missing.</summary>
    public const string MissingLevelsWarning = "BlockQuorvel: Resources/Levels/adventure.txt bulunamadı; seviyeler üreticiden oluşturuluyor.";

    /// <summary>The level text resource that ships with the game.</summary>
    public const string BuiltInLevelsResource = "Levels/adventure";

    /// <summary>Levels generated when no level text can be read.</summary>
    public const int GeneratedLevelCount = 100;

    private readonly AppEnvironment _environment;

    /// <summary>
    /// Creates the services in this order: feedback relay and shape library; progress repository over
    /// <paramref name="store"/>; settings; levels; progression service (its level count set); player profile;
    /// leaderboard client; monetisation manager over <paramref name="ads"/>.
    /// </summary>
    /// <param name="environment">Clock, data folder, resources and server; the defaults of <see cref="AppEnvironment"/> when null.</param>
    /// <exception cref="ArgumentNullException"><paramref name="palette"/>, <paramref name="store"/>, <paramref name="dragTuning"/> or <paramref name="ads"/> is null.</exception>
    public AppServices(ThemePalette palette, IKeyValueStore store, DragSettings dragTuning, IAdsService ads, AppEnvironment? environment = null)
    {
        Feedback = new FeedbackRelay();
        Shapes = ShapeLibrary.CreateDefault();
        ArgumentNullException.ThrowIfNull(palette);
        ArgumentNullException.ThrowIfNull(dragTuning);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(ads);
        Palette = palette;
        DragSettings = dragTuning;
        Store = store;
        _environment = environment ?? new AppEnvironment();
        Progress = new ProgressRepository(store);
        Settings = Progress.LoadSettings();
        Comfort = ComfortSettings.Load(store);
        Levels = LoadLevels();
        Progression = new ProgressionService(Progress, _environment.Clock) { LevelCount = Levels.Count };
        Profile = new PlayerProfile(store);
        Online = _environment.Online ?? OnlineEndpoint.Offline();
        Leaderboard = new LeaderboardClient(
            Profile,
            () => Progression.Wallet.TotalPoints,
            () => Progression.Cosmetics.SelectedFrame,
            Online,
            _environment.Transport);

        // The client makes the player's secret on its first use; a backup taken before the next save must carry it.
        Progress.Flush();

        Monetization = new MonetizationManager(ads);
    }

    /// <summary>The one palette every view shares.</summary>
    public ThemePalette Palette { get; }

    /// <summary>Play feedback; its target is set by the root.</summary>
    public FeedbackRelay Feedback { get; }

    /// <summary>The standard shapes.</summary>
    public ShapeLibrary Shapes { get; }

    /// <summary>The key-value store the repository works on.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>Stored progress and settings.</summary>
    public ProgressRepository Progress { get; }

    /// <summary>The player's settings; replaced by <see cref="UpdateSettings"/>.</summary>
    public GameSettings Settings { get; private set; }

    /// <summary>The adventure levels.</summary>
    public LevelCatalog Levels { get; }

    /// <summary>The single entry from play to the meta-game.</summary>
    public ProgressionService Progression { get; }

    /// <summary>The player's id, name and secret.</summary>
    public PlayerProfile Profile { get; }

    /// <summary>The leaderboard and backup client.</summary>
    public LeaderboardClient Leaderboard { get; }

    /// <summary>The ad layer.</summary>
    public MonetizationManager Monetization { get; }

    /// <summary>The rewarded videos (<see cref="MonetizationManager.Rewarded"/>).</summary>
    public IRewardedAdService RewardedAds => Monetization.Rewarded;

    /// <summary>The drag tuning given at construction (its finger offset is the default one).</summary>
    public DragSettings DragSettings { get; }

    /// <summary>The clock of the meta-game.</summary>
    public IClock Clock => _environment.Clock;

    /// <summary>The game's persistent data folder, or null when it has none (tests).</summary>
    public string? DataFolder => _environment.DataFolder;

    /// <summary>The game server of this run (its address may still be coming while an embedded server starts).</summary>
    public OnlineEndpoint Online { get; }

    /// <summary>Whether online features are on for this run.</summary>
    public bool IsOnline => Online.IsEnabled;

    /// <summary>Volumes, calmer motion and shapes on blocks; replaced by <see cref="UpdateComfort"/>.</summary>
    public ComfortSettings Comfort { get; private set; }

    /// <summary>Raised after <see cref="UpdateComfort"/> stored new comfort settings.</summary>
    public event Action<ComfortSettings>? ComfortChanged;

    /// <summary>Raised after <see cref="UpdateSettings"/> stored new settings.</summary>
    public event Action<GameSettings>? SettingsChanged;

    /// <summary>
    /// The level catalog from the first source that yields one: the cached downloaded pack, the built-in level
    /// text, else <see cref="GeneratedLevelCount"/> generated levels (with <see cref="MissingLevelsWarning"/>).
    /// A built-in text that cannot be read as levels also falls back to generated levels, with its own warning.
    /// </summary>
    public LevelCatalog LoadLevels()
    {
        if (_environment.DataFolder is { } folder && OtaUpdater.LoadCachedLevels(Progress, Shapes, folder) is { } cached)
        {
            return cached;
        }

        string? text = _environment.Resources?.LoadText(BuiltInLevelsResource);
        if (text is null)
        {
            PlatformLog.Warning(MissingLevelsWarning);
        }
        else
        {
            try
            {
                return LevelCatalog.FromText(text);
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidOperationException)
            {
                PlatformLog.Warning("BlockQuorvel: Resources/Levels/adventure.txt okunamadı (" + ex.Message + "); seviyeler üreticiden oluşturuluyor.");
            }
        }

        return new LevelCatalog(LevelGenerator.GenerateRange(GeneratedLevelCount));
    }

    /// <summary>The drag tuning with the player's finger offset.</summary>
    public DragSettings CreateDragSettings() => DragSettings.WithFingerOffset(Settings.FingerOffsetCells);

    /// <summary>Stores, saves and flushes <paramref name="settings"/>, then raises <see cref="SettingsChanged"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="settings"/> is null.</exception>
    public void UpdateSettings(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Progress.SaveSettings(settings);
        Progress.Flush();
        SettingsChanged?.Invoke(settings);
    }

    /// <summary>
    /// Stores <paramref name="comfort"/> (and flushes it unless <paramref name="flush"/> is false, as a slider
    /// being dragged asks), then raises <see cref="ComfortChanged"/>; nothing happens when it is unchanged.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="comfort"/> is null.</exception>
    public void UpdateComfort(ComfortSettings comfort, bool flush = true)
    {
        ArgumentNullException.ThrowIfNull(comfort);
        if (comfort == Comfort)
        {
            return;
        }

        Comfort = comfort;
        comfort.Save(Store);
        if (flush)
        {
            Progress.Flush();
        }

        ComfortChanged?.Invoke(comfort);
    }
}

/// <summary>
/// Where one start-up's services come from besides the store: the meta-game's clock, the data folder (for the
/// cached level pack), the resources (the built-in level text) and the game server (none means offline).
/// </summary>
public sealed record AppEnvironment
{
    /// <summary>The clock; the system clock by default.</summary>
    public IClock Clock { get; init; } = SystemClock.Instance;

    /// <summary>The persistent data folder, or null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The resources, or null for none (the built-in levels are then generated).</summary>
    public ResourceFiles? Resources { get; init; }

    /// <summary>The game server, or null when online features are off.</summary>
    public OnlineEndpoint? Online { get; init; }

    /// <summary>Carries the online requests; a default transport when null.</summary>
    public HttpTransport? Transport { get; init; }
}
