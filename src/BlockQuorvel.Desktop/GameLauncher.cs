using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop;

/// <summary>Starts the game in a desktop host from the command line's choices.</summary>
internal static class GameLauncher
{
    /// <summary>
    /// Sets the language (once per run), the art source and the signing key, chooses the game server (a
    /// standalone one with --server, none with --offline, else the configured one) and launches the root.
    /// </summary>
    public static AppRun Launch(GameHost host, DesktopOptions options, IKeyValueStore store, string dataDir, TextWriter? output = null)
    {
        Loc.Initialize(store, host.SystemLanguage, options.Language);
        SpriteFactory.UseArtSource(host.Resources.LoadTexture);
        var online = OnlineSettings.Load();
        if (online.HasAppKey)
        {
            ServerSigner.AppKey = online.AppKey;
        }

        string? server = options.Offline ? null : options.ServerUrl ?? online.ServerUrl;
        var config = new AppConfig
        {
            OpenStore = () => store,
            DataFolder = dataDir,
            ServerUrl = server,
            UpdateManifestUrl = options.Offline ? string.Empty : (options.ServerUrl is null ? online.ManifestUrl : null),
            ThemeOverride = options.Theme,
            Ads = options.NoAds ? AdsMode.None : AdsMode.Card,
            Classic = new ClassicOptions
            {
                StartAtOnce = options.Start == "classic",
                Seed = options.Seed,
                Trace = options.Trace ? output ?? Console.Out : null,
                Autoplay = options.Autoplay,
                AutoplaySpeed = options.AutoplaySpeed,
                PowerUps = options.PowerUps,
            },
            Adventure = new AdventureOptions
            {
                Start = options.Start switch { "adventure" => AdventureStart.Map, "daily" => AdventureStart.Daily, _ => AdventureStart.None },
                Trace = options.Trace ? output ?? Console.Out : null,
                Autoplay = options.Autoplay,
                AutoplaySpeed = options.AutoplaySpeed,
            },
        };
        return BlockQuorvelApp.Launch(host, config);
    }
}
