using System.Diagnostics;
using System.Globalization;
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop;

/// <summary>
/// One run of the game in its window: builds the host over the backend, runs the frame loop with the script,
/// the statistics and the embedded server, handles the window's own keys (full screen, screenshots, interface
/// dumps) and, however the run ends, keeps the progress and the window's placement.
/// </summary>
internal sealed class GameWindowSession : IDisposable
{
    private const int WindowIconSize = 64;

    private readonly RaylibBackend _backend;
    private readonly string _dataDir;
    private readonly DesktopOptions _options;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly GameHost _host;
    private readonly FrameStats? _stats;
    private readonly FrameActivity _activity = new();
    private readonly SqliteKeyValueStore? _store;
    private readonly GameScript? _script;
    private readonly ShutdownSignals _signals;
    private readonly Dictionary<string, Action<bool>> _shotWaiters = new(StringComparer.Ordinal);
    private AppRun? _run;
    private ScriptRunner? _runner;
    private TimeSpan? _interactiveAfter;
    private EmbeddedServer? _server;
    private WindowState _windowed;
    private bool _fullscreen;
    private bool _screenshotFailed;
    private bool _lastShotTaken;
    private bool _shotThisFrame;
#if DEBUG
    // The tests' forced crash exists in debug builds only: a player's release build has no such switch.
    private readonly string? _testCrash = Environment.GetEnvironmentVariable(CrashGuard.TestCrashVariable);
#else
    private readonly string? _testCrash = null;
#endif

    public GameWindowSession(RaylibBackend backend, string dataDir, DesktopOptions options, SqliteKeyValueStore? store, GameScript? script, TextWriter output, TextWriter error, ShutdownSignals signals)
    {
        _signals = signals;
        _store = store;
        _script = script;
        _backend = backend;
        _dataDir = dataDir;
        _options = options;
        _output = output;
        _error = error;
        _host = new GameHost(backend, new HostOptions { DataDirectory = dataDir });
        if (options.SafeInsets is { } i)
        {
            _host.Screen.SafeAreaInsets = new SpriteBorder(i.Left, i.Bottom, i.Right, i.Top);
        }

        _stats = options.Stats ? new FrameStats() : null;
        (int x, int y) = backend.WindowPosition;
        _windowed = new WindowState(x, y, backend.WindowWidth, backend.WindowHeight, false);
        backend.ScreenshotSaved += OnScreenshotSaved;
    }

    public int Run()
    {
        // The window shows the game's own icon, drawn as the packaged one is: off the loop thread, then set
        // on it (window calls belong to the thread that opened the window).
        var backend = _backend;
        var host = _host;
        _ = Task.Run(() => IconFiles.ToRgbaTopDown(GameIcon.Render(WindowIconSize))).ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    host.Post(() => backend.SetWindowIcon(WindowIconSize, WindowIconSize, t.Result));
                }
            },
            TaskScheduler.Default);

        if (_store is null)
        {
            _host.Start(h => GalleryScene.Build(h, _options.Theme, _options.Language, withSound: true));
        }
        else
        {
            _run = GameLauncher.Launch(_host, _options, _store, _dataDir, server => _server = server, _output, RotatingLog.ShownPath);
            if (_stats is not null && _run.Current is { } first)
            {
                first.BecameInteractive += () => _interactiveAfter ??= DateTime.Now - Process.GetCurrentProcess().StartTime;
            }
            if (_script is not null)
            {
                var run = _run;
                _runner = new ScriptRunner(_host, _script, () => run.Current is { IsInteractive: true }, ScriptShot);
            }
        }

        int frames = 0;
        while (!_host.QuitRequested && !_signals.Received)
        {
            bool last = _options.Frames is { } limit && frames + 1 >= limit;
            if (last && _options.Screenshot is { } shot)
            {
                RequestShot(shot);
                _lastShotTaken = true;
            }

            _runner?.Tick();
            CrashGuard.CrashForTestIfDue(_testCrash, frames);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            TimeSpan pause = GC.GetTotalPauseDuration();
            TimeSpan jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            bool shotFrame = _shotThisFrame;
            _shotThisFrame = false;
            FrameCosts.Reset();
            long botBytes = AutoplayCost.Bytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.RunFrame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            FrameTimings t = _host.LastFrame;
            if (_stats is not null)
            {
                string scene = ShownScene.Of(_host, _run?.Current);
                double now = _host.Time.RealElapsed;
                FrameKind kind = _activity.Classify(
                    now, scene, !string.Equals(scene, ShownScene.Starting, StringComparison.Ordinal), ShownScene.HadInput(_host.Input), ShownScene.PieceHeld(_run?.Current), AutoplayCost.LastActedAt);
                FrameStats.PlayFrame? play = ShownScene.IsPlay(scene) ? new FrameStats.PlayFrame(_host.Time.RealDelta, AutoplayCost.Bytes - botBytes) : null;
                _stats.Record(
                    t.Update * 1000.0, t.Draw * 1000.0, t.Present * 1000.0, allocated, now > 1.0, scene, shotFrame,
                    GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, _backend.DrawCallsLastFrame, kind, play);
                if (play is not null && GC.CollectionCount(0) != gen0)
                {
                    // What the runtime says of it (made only on a frame that collected).
                    GCMemoryInfo info = GC.GetGCMemoryInfo(GCKind.Any);
                    ReadOnlySpan<GCGenerationInfo> generations = info.GenerationInfo;
                    _stats.Play.NoteCollection(new FrameStats.PlayFigures.Collection(
                        info.Generation, generations.Length > 0 ? generations[0].SizeBeforeBytes : 0, generations.Length > 3 ? generations[3].SizeBeforeBytes : 0));
                }
                if (t.OwnCode * 1000.0 > FrameStats.Budget && !shotFrame)
                {
                    _stats.RecordSlow(new FrameStats.SlowFrame(
                        frames, _host.Time.RealElapsed, scene, t.Update * 1000.0, t.Draw * 1000.0, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds,
                        (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds,
                        FrameCosts.AtlasUploads, FrameCosts.AtlasUploadMs, FrameCosts.TextureUploads, FrameCosts.TextureUploadMs, FrameCosts.Bakes, FrameCosts.BakeMs,
                        FrameCosts.FontLoads, FrameCosts.FontLoadMs));
                }
            }
            HandleWindowKeys();
            frames++;
            if (last)
            {
                break;
            }
        }

        if (_options.Screenshot is { } final && !_lastShotTaken)
        {
            RequestShot(final);
            _host.RunFrame();
        }

        if (_stats is not null)
        {
            _output.Write(_stats.Report(_backend.WindowWidth, _backend.WindowHeight));
            _output.Write(_stats.SceneTable());
            _output.Write(_stats.SlowTable());
            _output.Write(_stats.Play.Summary(YoungGenerationBudget()));
            if (AutoplayCost.Moves > 0)
            {
                _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  self-play bot: {AutoplayCost.Moves} moves chosen, {AutoplayCost.Bytes / AutoplayCost.Moves} bytes per move (its search, counted in the frames above)"));
            }
            if (_interactiveAfter is { } ready)
            {
                _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  from launch to an interactive main menu: {ready.TotalMilliseconds:0} ms"));
            }

            _output.WriteLine("  font: " + _host.DefaultFont.Name + (_host.DefaultFont.FilePath is { } fontFile ? " (" + fontFile + ")" : " (built in)"));
        }

        if (_options.DumpUi is { } dump)
        {
            WriteDump(dump);
        }

        if (_runner?.Failure is { } failure)
        {
            _error.WriteLine("BlockQuorvel script: " + failure);
            return 4;
        }

        return _screenshotFailed ? 1 : 0;
    }

    /// <summary>
    /// How many bytes the young generation held when it was last collected (what the runtime let it fill), or 0
    /// when it has not been collected yet.
    /// </summary>
    private static long YoungGenerationBudget()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        return info.Index == 0 || info.GenerationInfo.Length == 0 ? 0 : info.GenerationInfo[0].SizeBeforeBytes;
    }

    private void ScriptShot(string path, Action<bool> done)
    {
        string full = Path.GetFullPath(path);
        _shotWaiters[full] = done;
        try
        {
            RequestShot(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _shotWaiters.Remove(full);
            done(false);
        }
    }

    private bool WriteDump(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllText(full, UiInspector.Dump(_host));
            _output.WriteLine("BlockQuorvel: interface written to " + full);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error.WriteLine("BlockQuorvel: the interface could not be written to " + path + ": " + ex.Message);
            return false;
        }
    }

    private void RequestShot(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _backend.RequestScreenshot(full);
        _shotThisFrame = true;
    }

    private void OnScreenshotSaved(string path, bool ok)
    {
        if (_shotWaiters.Remove(path, out var waiter))
        {
            waiter(ok);
        }

        if (ok)
        {
            _output.WriteLine("BlockQuorvel: screenshot saved to " + path);
        }
        else
        {
            _screenshotFailed = true;
            _error.WriteLine("BlockQuorvel: the screenshot could not be written to " + path);
        }
    }

    private void HandleWindowKeys()
    {
        InputFrame input = _host.Input;
        if (input.WasPressed(Key.F11) || (input.Alt && (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter))))
        {
            ToggleFullscreen();
        }

        if (input.WasPressed(Key.F10))
        {
            WriteDump(TimestampedPath("ui", ".txt"));
        }

        if (input.WasPressed(Key.F12))
        {
            RequestShot(TimestampedPath("screenshot", ".png"));
        }

        if (!_fullscreen && !_backend.IsMinimized)
        {
            (int x, int y) = _backend.WindowPosition;
            int w = _backend.WindowWidth, h = _backend.WindowHeight;
            if (w >= DesktopOptions.MinWidth && h >= DesktopOptions.MinHeight)
            {
                _windowed = new WindowState(x, y, w, h, false);
            }
        }
    }

    /// <summary>A new file in the data folder named after the time, such as "screenshot-20260314-101500.png".</summary>
    private string TimestampedPath(string prefix, string extension)
    {
        string name = prefix + "-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(_dataDir, name + extension);
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(_dataDir, $"{name}-{n}{extension}");
        }

        return path;
    }

    /// <summary>The window was resized before the first frame: that is the size to remember.</summary>
    public void ForgetPlacement(int width, int height)
    {
        (int x, int y) = _backend.WindowPosition;
        _windowed = new WindowState(x, y, width, height, false);
    }

    public void ToggleFullscreen()
    {
        if (!_fullscreen)
        {
            (int x, int y) = _backend.WindowPosition;
            _windowed = new WindowState(x, y, _backend.WindowWidth, _backend.WindowHeight, false);
        }

        _backend.ToggleFullscreen();
        _fullscreen = !_fullscreen;
    }

    /// <summary>
    /// After a crash: replaces the interface with a short message that names the report and keeps it up until
    /// a key, a click or the close button (with --frames, for a few frames only). A window that fails again
    /// is left as it is: the message is on standard error already.
    /// </summary>
    public void ShowCrashMessage(string? reportPath)
    {
        try
        {
            _host.Root.DestroyChildren();
            var node = _host.Root.CreateChild("QV_Crash");
            node.Stretch();
            node.AddComponent<Image>().Color = new Color32(24, 28, 40, 255);
            var text = node.CreateChild("Message");
            text.StretchInset(60, 60, 60, 60);
            var label = text.AddComponent<Label>();
            label.Text = Loc.T(string.Format(CultureInfo.InvariantCulture, CrashReports.StoppedText, reportPath ?? "-")) + "\n\n" + Loc.T("Press any key to close.");
            label.FontSize = 44;
            label.Wrap = true;
            label.Color = new Color32(255, 255, 255, 255);
            label.Alignment = TextAlign.MiddleCenter;
            int frames = 0;
            while (!_host.QuitRequested)
            {
                if (_options.Frames is not null && frames == 29 && _options.Screenshot is { } shot)
                {
                    RequestShot(shot);
                }

                _host.RunFrame();
                frames++;
                if (_options.Frames is not null ? frames >= 30 : frames > 10 && _host.Input.AnyPress)
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _error.WriteLine("BlockQuorvel: the error message could not be shown in the window: " + ex.Message);
        }
    }

    public void Dispose() => Dispose(false);

    public void Dispose(bool crashed)
    {
        // Quitting in any way (the close button, Esc on a script's quit, the frame limit) keeps the progress;
        // after a crash each step is tried on its own, so one that fails again does not skip the others.
        Step(crashed, () =>
        {
            if (_run is not null)
            {
                _run.Dispose();
            }
            else
            {
                _store?.Dispose();
            }
        });
        Step(crashed, () => _server?.Dispose());

        try
        {
            (_windowed with { Fullscreen = _fullscreen }).Save(_dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _error.WriteLine("BlockQuorvel: the window state could not be saved: " + ex.Message);
        }

        Step(crashed, _host.Dispose);
    }

    private void Step(bool crashed, Action step)
    {
        if (!crashed)
        {
            step();
            return;
        }

        try
        {
            step();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _error.WriteLine("BlockQuorvel: closing after the crash failed: " + ex.Message);
        }
    }
}
