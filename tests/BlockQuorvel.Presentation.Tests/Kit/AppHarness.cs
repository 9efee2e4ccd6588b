using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Kit;

/// <summary>
/// The whole application, headless, over an in-memory store and a manual clock, for screen tests. Every error the
/// host logs (a failing handler, routine or posted action) is collected and fails the test at <see cref="Dispose"/>,
/// unless the test took it with <see cref="TakeErrors"/>. Clicks go through the real hit test: a click on a node or a
/// shown text fails, naming what was hit, when something else lies on top.
/// </summary>
public sealed class AppHarness : IDisposable
{
    private readonly List<string> _errors = [];
    private readonly List<string> _warnings = [];
    private readonly IDisposable _capture;

    /// <summary>
    /// Starts the game and steps until the main menu is interactive. A store that never saw a login gets
    /// today's gift as taken, unless <paramref name="loginGiftWaiting"/>. Then <paramref name="settleSeconds"/> of
    /// real time pass, so that the menu's entrance animations have ended.
    /// </summary>
    public AppHarness(
        int width = 540,
        int height = 960,
        IKeyValueStore? store = null,
        ManualClock? clock = null,
        Func<IAdsService>? ads = null,
        string language = "en",
        Func<AppConfig, AppConfig>? configure = null,
        bool loginGiftWaiting = false,
        double settleSeconds = 1,
        ResourceFiles? hostResources = null)
    {
        _capture = PlatformLog.Capture((level, message) =>
        {
            if (level == LogLevel.Error)
            {
                _errors.Add(message);
            }
            else if (level == LogLevel.Warning)
            {
                _warnings.Add(message);
            }
        });
        Store = store ?? new MemoryKeyValueStore();
        Clock = clock ?? new ManualClock(new DateTime(2026, 3, 14, 10, 0, 0));
        if (!loginGiftWaiting && !Store.HasKey(DailyLoginBook.Keys.LastClaim))
        {
            // A new player's login gift would open the daily rewards over the menu 0.9 s after start; most tests
            // want the bare menu, so today's gift counts as taken unless the test asks for it to wait.
            Store.SetString(DailyLoginBook.Keys.LastClaim, DailyLoginBook.KeyOf(Clock.LocalNow.Date).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Loc.Initialize(Store, "en", language);
        SpriteFactory.UseArtSource(static _ => null);
        Host = GameHost.CreateHeadless(width, height, hostResources is null ? null : new HostOptions { Resources = hostResources });
        var config = new AppConfig
        {
            OpenStore = () => Store,
            Clock = Clock,
            CreateAds = ads,
            WithAudio = false,
            Resources = new ResourceFiles(Path.Combine(AppContext.BaseDirectory, "no-resources")),
        };
        Run = BlockQuorvelApp.Launch(Host, configure?.Invoke(config) ?? config);
        StepUntil(() => App.IsInteractive, 5, "the main menu to become interactive");
        StepSeconds(settleSeconds);
    }

    /// <summary>The headless host.</summary>
    public GameHost Host { get; }

    /// <summary>The run (store, restarts).</summary>
    public AppRun Run { get; }

    /// <summary>The root of the current start-up.</summary>
    public BlockQuorvelApp App => Run.Current ?? throw new InvalidOperationException("No application root is running.");

    /// <summary>The store under the game.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>The meta-game's clock.</summary>
    public ManualClock Clock { get; }

    /// <summary>The warnings logged so far.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 5, string? what = null)
    {
        double end = Host.Time.RealElapsed + seconds;
        while (!condition())
        {
            if (Host.Time.RealElapsed > end)
            {
                throw new Xunit.Sdk.XunitException($"Waited {seconds} s for {what ?? "a condition"}; it never held. Shown: {string.Join(" | ", ShownTexts())}");
            }

            Host.RunFrame();
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, for work done on other threads (requests, a server): frames
    /// are paced by the wall clock, so a busy machine gets <paramref name="seconds"/> of real time, not of frames.
    /// </summary>
    public void StepUntilReal(Func<bool> condition, double seconds = 10, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException($"Waited {seconds} s for {what ?? "a condition"}; it never held. Shown: {string.Join(" | ", ShownTexts())}");
            }

            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until <paramref name="text"/> is shown.</summary>
    public void StepUntilShown(string text, double seconds = 5) => StepUntil(() => IsShown(text), seconds, $"\"{text}\" to be shown");

    /// <summary>The texts drawn in the last frame (each label once).</summary>
    public IReadOnlyList<string> ShownTexts() => UiInspector.ShownLabels(Host).Select(l => l.Text).ToList();

    /// <summary>Whether a label whose whole text, or one of its lines, equals <paramref name="text"/> was drawn in the last frame.</summary>
    public bool IsShown(string text) => UiInspector.FindShownText(Host, text) is not null;

    /// <summary>Clicks the node at <paramref name="path"/> (below the host's root, or a unique visible name).</summary>
    public void Click(string pathOrText, double waitSeconds = 2)
    {
        Node? target = null;
        string problem = string.Empty;
        StepUntil(
            () => (target = UiInspector.Resolve(Host, pathOrText, out problem)) is not null
                && (target.GetComponent<Button>() is not { } button || (button.Interactable && GroupOpacity.AllowsInteraction(target))),
            waitSeconds,
            $"'{pathOrText}' to be clickable");
        ClickNode(target!);
    }

    /// <summary>Clicks the centre of <paramref name="node"/> through the hit test; fails when something else is hit.</summary>
    public void ClickNode(Node node)
    {
        Host.UpdateLayout();
        Vector2 centre = node.ScreenRect.Center;
        var hit = Host.Pointers.Raycast(centre);
        if (hit is null || !(hit.IsSelfOrDescendantOf(node) || node.IsSelfOrDescendantOf(hit)))
        {
            throw new Xunit.Sdk.XunitException($"Clicking {node.Path} hit {hit?.Path ?? "nothing"} instead.");
        }

        Host.Headless!.Click(centre);
        Host.Step(2);
    }

    /// <summary>The errors logged so far, which then no longer fail the test.</summary>
    public IReadOnlyList<string> TakeErrors()
    {
        var taken = _errors.ToList();
        _errors.Clear();
        return taken;
    }

    /// <summary>Ends the run; fails when an error was logged and not taken.</summary>
    public void Dispose()
    {
        try
        {
            Run.Dispose();
            Host.Dispose();
        }
        finally
        {
            _capture.Dispose();
        }

        if (_errors.Count > 0)
        {
            throw new Xunit.Sdk.XunitException("Errors were logged: " + string.Join(" || ", _errors));
        }
    }
}
