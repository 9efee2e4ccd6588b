using System.Diagnostics;
using System.Globalization;
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop;

/// <summary>
/// The desktop host: parses the options, opens the window where it was last time (never off-screen), runs
/// the scene frame by frame, toggles full screen on F11 and Alt+Enter, saves screenshots on F12 into the data
/// folder, and remembers the window at exit. Exit codes: 0 done, 1 failure, 2 bad arguments, 3 no display.
/// </summary>
public static class DesktopApp
{
    private const int WindowIconSize = 64;

    /// <summary>Runs the game with the given arguments.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (UsageException ex)
        {
            error.WriteLine("BlockQuorvel: " + ex.Message);
            error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            output.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.Version)
        {
            output.WriteLine(GameVersion.Line);
            return 0;
        }

        if (options.InstallDesktopEntry)
        {
            return InstallDesktopEntry(output, error);
        }

        GameScript? script = null;
        try
        {
            script = LoadScript(options.Script);
            CheckOutputFile("--screenshot", options.Screenshot);
            CheckOutputFile("--dump-ui", options.DumpUi);
        }
        catch (UsageException ex)
        {
            error.WriteLine("BlockQuorvel: " + ex.Message);
            return 2;
        }
        catch (FormatException ex)
        {
            error.WriteLine("BlockQuorvel script: " + ex.Message);
            return 4;
        }

        // An unpacked game that was moved keeps a desktop entry that starts it.
        if (OperatingSystem.IsLinux())
        {
            IconFiles.RefreshDesktopEntry(AppContext.BaseDirectory);
        }

        if (!DisplayCheck.IsDisplayAvailable(out string problem))
        {
            error.WriteLine(problem);
            return 3;
        }

        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDirectory);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            error.WriteLine($"BlockQuorvel: the data folder cannot be used: {ex.Message}");
            return 1;
        }

        // From here on standard error also goes to the log file in the data folder, for a bug report.
        TextWriter previousError = Console.Error;
        using RotatingLog log = RotatingLog.Open(dataDir, error);
        log.Note(GameVersion.Line + " started; data folder " + dataDir);
        Console.SetError(log);
        try
        {
            return RunInDataFolder(options, script, dataDir, output, log);
        }
        finally
        {
            Console.SetError(previousError);
        }
    }

    private static int RunInDataFolder(DesktopOptions options, GameScript? script, string dataDir, TextWriter output, TextWriter error)
    {
        // The store is opened before the game's window, so that a second copy on the same folder says so in a
        // small notice of its own and stops; it stays open for the whole run (restarts of the game's state keep it).
        SqliteKeyValueStore? store = null;
        if (!options.Gallery)
        {
            try
            {
                store = SqliteKeyValueStore.Open(dataDir, message => error.WriteLine(message));
            }
            catch (DataFolderInUseException ex)
            {
                // Started from a desktop icon there is no console to read: the message also gets a window.
                error.WriteLine(ex.Message);
                if (options.Script is null)
                {
                    InUseNotice.Show(ex.Message, options, dataDir, output, error);
                }

                return 1;
            }
            catch (IOException ex)
            {
                error.WriteLine(ex.Message);
                return 1;
            }
        }

        // From here on a stop signal (a logout, Ctrl+C) quits the game as its close button does.
        using var signals = ShutdownSignals.Listen();

        // From here on a failure anywhere leaves a report in the data folder and the progress saved.
        using var crashes = new CrashGuard(dataDir, error);
        crashes.Install();
        if (store is not null)
        {
            crashes.SetFlush(store.TrySave);
        }

        WindowState? saved = options.Window is null ? WindowState.Load(dataDir) : null;
        (int width, int height) = options.Window ?? (saved is { } s ? (s.Width, s.Height) : (540, 960));
        // The interface's drawn sprites are prepared while the window opens.
        var warmup = options.Gallery ? Task.CompletedTask : StartupWarmup.Start();
        RaylibBackend backend;
        var scratch = ScratchFolder.Create();
        try
        {
            // The window library saves its own copy of the frame on F12 into the folder that is current when the
            // window opens; that folder is a scratch folder of this run, so only the data folder's copy is kept.
            using (scratch.MakeCurrent())
            {
                backend = new RaylibBackend(new RaylibWindowOptions
                {
                    Width = width,
                    Height = height,
                    MinWidth = DesktopOptions.MinWidth,
                    MinHeight = DesktopOptions.MinHeight,
                    TargetFrameRate = 60,
                });
            }
        }
        catch (InvalidOperationException ex)
        {
            scratch.Dispose();
            store?.Dispose();
            error.WriteLine(ex.Message);
            return 3;
        }

        warmup.Wait();
        var session = new Session(backend, dataDir, options, store, script, output, error, signals);
        bool crashed = false;
        try
        {
            // A remembered or default size taller or wider than the screen's work area (540 × 960 on a 1366 × 768
            // laptop) is scaled down to fit, its shape kept, and the window centred; a size asked for is kept.
            var monitors = backend.Monitors;
            int monitorIndex = WindowState.MonitorAt(saved?.X ?? backend.WindowPosition.X, saved?.Y ?? backend.WindowPosition.Y, monitors);
            if (options.Window is null && monitorIndex >= 0)
            {
                var told = backend.WorkAreas is { } areas ? areas[monitorIndex] : ((int, int, int, int)?)null;
                var area = WindowState.WorkAreaOf(monitors[monitorIndex], told);
                (int fitW, int fitH) = WindowState.FitToWorkArea(width, height, area);
                if ((fitW, fitH) != (width, height))
                {
                    error.WriteLine($"BlockQuorvel: a {width}x{height} window does not fit the screen's work area; it opens at {fitW}x{fitH}.");
                    (width, height) = (fitW, fitH);
                    backend.SetWindowSize(width, height);
                    int centreX = area.X + Math.Max(0, (area.Width - width) / 2);
                    int centreY = area.Y + Math.Max(0, (area.Height - height) / 2);
                    backend.SetWindowPosition(centreX, centreY);
                    session.ForgetPlacement(width, height);
                    saved = saved is { } kept ? kept with { X = centreX, Y = centreY, Width = width, Height = height } : null;
                }
            }

            if (saved is { } state)
            {
                if (WindowState.PlaceOnScreen(state.X, state.Y, width, height, monitors) is { } at)
                {
                    backend.SetWindowPosition(at.X, at.Y);
                }

                if (state.Fullscreen)
                {
                    session.ToggleFullscreen();
                }
            }

            return session.Run();
        }
        catch (Exception ex)
        {
            crashed = true;
            string? report = crashes.Report(ex, "main loop");
            if (ex is not OutOfMemoryException)
            {
                session.ShowCrashMessage(report);
            }

            return 1;
        }
        finally
        {
            session.Dispose(crashed);
            signals.Saved();
            scratch.Dispose();
        }
    }

    private static int InstallDesktopEntry(TextWriter output, TextWriter error)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            error.WriteLine("BlockQuorvel: --install-desktop-entry is for Linux desktops; on Windows and macOS the game is started from its own folder or bundle.");
            return 2;
        }

        try
        {
            (string entry, string icon) = DesktopEntryInstaller.Install(AppContext.BaseDirectory, DesktopEntryInstaller.DataHome());
            output.WriteLine("BlockQuorvel: desktop entry written to " + entry);
            output.WriteLine("BlockQuorvel: icon written to " + icon);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("BlockQuorvel: the desktop entry could not be installed: " + ex.Message);
            return 1;
        }
    }

    /// <summary>Reads the script named by --script; a missing or unreadable file is a usage error.</summary>
    private static GameScript? LoadScript(string? path)
    {
        if (path is null)
        {
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--script cannot read {path}: {ex.Message}");
        }

        return GameScript.Parse(text);
    }

    /// <summary>Makes sure a file can be written where an option asks, before any frame runs.</summary>
    private static void CheckOutputFile(string option, string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                throw new UsageException($"{option} names a folder, not a file: {path}");
            }

            string folder = Path.GetDirectoryName(full) ?? ".";
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".blockquorvel-write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllText(probe, string.Empty);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"{option} cannot write {path}: {ex.Message}");
        }
    }

    private sealed class Session : IDisposable
    {
        private readonly RaylibBackend _backend;
        private readonly string _dataDir;
        private readonly DesktopOptions _options;
        private readonly TextWriter _output;
        private readonly TextWriter _error;
        private readonly GameHost _host;
        private readonly FrameStats? _stats;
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

        public Session(RaylibBackend backend, string dataDir, DesktopOptions options, SqliteKeyValueStore? store, GameScript? script, TextWriter output, TextWriter error, ShutdownSignals signals)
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
                long before = GC.GetAllocatedBytesForCurrentThread();
                _host.RunFrame();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                FrameTimings t = _host.LastFrame;
                if (_stats is not null)
                {
                    string scene = ShownScene.Of(_host, _run?.Current);
                    _stats.Record(
                        t.Update * 1000.0, t.Draw * 1000.0, t.Present * 1000.0, allocated, _host.Time.RealElapsed > 1.0, scene, shotFrame,
                        GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, _backend.DrawCallsLastFrame);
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
}
