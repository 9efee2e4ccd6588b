using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop;

/// <summary>Starts the game in a desktop host from the command line's choices.</summary>
internal static class GameLauncher
{
    /// <summary>
    /// Sets the language (once per run) and the art source, chooses the game server (none with --offline, the
    /// standalone one of --server or of the build's settings, signing with the settings' key, else the embedded
    /// server) and launches the root. The embedded server starts once the main menu is interactive, so that its
    /// start-up never competes with the game's; until it listens its address is pending and requests wait for it.
    /// It is handed to <paramref name="embedded"/> when it starts, for disposal at exit. A crash report left by
    /// the last run is named in the log and, once, in a toast.
    /// </summary>
    public static AppRun Launch(GameHost host, DesktopOptions options, IKeyValueStore store, string dataDir, Action<EmbeddedServer> embedded, TextWriter? output = null, string? logFile = null)
    {
        Loc.Initialize(store, host.SystemLanguage, options.Language);
        SpriteFactory.UseArtSource(host.Resources.LoadTexture);
        var settings = OnlineSettings.Load();
        OnlineEndpoint online;
        bool deferred = !options.Offline && options.ServerUrl is null && !settings.ServerConfigured;
        if (deferred)
        {
            online = OnlineEndpoint.Embedded();
        }
        else
        {
            online = EmbeddedServer.Choose(options, dataDir, settings, out var started);
            if (started is not null)
            {
                embedded(started);
            }
            else if (online.AppKey.Length > 0)
            {
                ServerSigner.AppKey = online.AppKey;
            }
        }

        // A crash of the last run left a report: the log names it, and a toast tells the player once (a damaged
        // store moved aside is the more urgent news and takes the toast; the report is still in the log).
        string? notice = null;
        if (CrashReports.TakePending(dataDir) is { } report)
        {
            PlatformLog.Warning("BlockQuorvel: the last run stopped because of an error; its report is " + report);
            notice = logFile is null
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, CrashReports.NoticeText, Path.GetFileName(report))
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, CrashReports.NoticeWithLogText, Path.GetFileName(report), logFile);
        }

        var config = new AppConfig
        {
            OpenStore = () => store,
            DataFolder = dataDir,
            Online = online,
            StartupNotice = store is SqliteKeyValueStore { DamagedCopyPath: { } moved } ? DamagedNotice(moved) : notice,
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
        var run = BlockQuorvelApp.Launch(host, config);
        if (deferred && run.Current is { } first)
        {
            void StartServer()
            {
                first.BecameInteractive -= StartServer;
                var server = EmbeddedServer.Start(dataDir);
                embedded(server);
                server.Endpoint.Settled.ContinueWith(
                    t =>
                    {
                        if (t.IsCompletedSuccessfully && t.Result is { } url)
                        {
                            online.Publish(url, server.Endpoint.AppKey);
                        }
                        else
                        {
                            string problem = server.Endpoint.Problem ?? "the built-in server did not start";
                            online.Fail(problem);
                            // A server that could not start (not one stopped because the game is closing) is
                            // told once in the window, with the log that has the reason.
                            if (problem != EmbeddedServer.ClosingProblem && logFile is not null)
                            {
                                host.Post(() => run.Current?.Toast(string.Format(System.Globalization.CultureInfo.InvariantCulture, OfflineNoticeText, logFile)));
                            }
                        }
                    },
                    TaskScheduler.Default);
            }

            first.BecameInteractive += StartServer;
        }

        return run;
    }

    /// <summary>The toast after the built-in game server failed to start; {0} is the log file.</summary>
    public const string OfflineNoticeText = "Playing offline: the game server could not start. Log file: {0}";

    /// <summary>The toast that tells the player, once, where a damaged store went.</summary>
    public static string DamagedNotice(string movedTo) => "Damaged saved data was moved aside to " + movedTo;
}
