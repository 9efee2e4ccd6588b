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

        // The store is opened before the window, so that a second copy on the same folder says so and stops
        // without flashing a window; it stays open for the whole run (restarts of the game's state keep it).
        PreferencesStore? store = null;
        if (!options.Gallery)
        {
            try
            {
                store = PreferencesStore.Open(dataDir, message => error.WriteLine(message));
            }
            catch (DataFolderInUseException ex)
            {
                error.WriteLine(ex.Message);
                return 1;
            }
            catch (IOException ex)
            {
                error.WriteLine(ex.Message);
                return 1;
            }
        }

        WindowState? saved = options.Window is null ? WindowState.Load(dataDir) : null;
        (int width, int height) = options.Window ?? (saved is { } s ? (s.Width, s.Height) : (540, 960));
        RaylibBackend backend;
        try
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
        catch (InvalidOperationException ex)
        {
            store?.Dispose();
            error.WriteLine(ex.Message);
            return 3;
        }

        var session = new Session(backend, dataDir, options, store, output, error);
        try
        {
            if (saved is { } state)
            {
                if (WindowState.PlaceOnScreen(state.X, state.Y, width, height, backend.Monitors) is { } at)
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
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error.WriteLine("BlockQuorvel: the game stopped because of an error: " + ex);
            return 1;
        }
        finally
        {
            session.Dispose();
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
        private readonly PreferencesStore? _store;
        private AppRun? _run;
        private WindowState _windowed;
        private bool _fullscreen;
        private bool _screenshotFailed;
        private bool _lastShotTaken;

        public Session(RaylibBackend backend, string dataDir, DesktopOptions options, PreferencesStore? store, TextWriter output, TextWriter error)
        {
            _store = store;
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
            if (_store is null)
            {
                _host.Start(h => GalleryScene.Build(h, _options.Theme, _options.Language, withSound: true));
            }
            else
            {
                _run = GameLauncher.Launch(_host, _options, _store, _dataDir, _output);
            }

            int frames = 0;
            while (!_host.QuitRequested)
            {
                bool last = _options.Frames is { } limit && frames + 1 >= limit;
                if (last && _options.Screenshot is { } shot)
                {
                    RequestShot(shot);
                    _lastShotTaken = true;
                }

                long before = GC.GetAllocatedBytesForCurrentThread();
                _host.RunFrame();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                FrameTimings t = _host.LastFrame;
                _stats?.Record(t.Update * 1000.0, t.Draw * 1000.0, t.Present * 1000.0, allocated, _host.Time.RealElapsed > 1.0);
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
            }

            return _screenshotFailed ? 1 : 0;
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
        }

        private void OnScreenshotSaved(string path, bool ok)
        {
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

            if (input.WasPressed(Key.F12))
            {
                string name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                string path = Path.Combine(_dataDir, name + ".png");
                for (int n = 2; File.Exists(path); n++)
                {
                    path = Path.Combine(_dataDir, $"{name}-{n}.png");
                }

                RequestShot(path);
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

        public void Dispose()
        {
            // Quitting in any way (the close button, Esc on a script's quit, the frame limit) keeps the progress.
            if (_run is not null)
            {
                _run.Dispose();
            }
            else
            {
                _store?.Dispose();
            }

            try
            {
                (_windowed with { Fullscreen = _fullscreen }).Save(_dataDir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _error.WriteLine("BlockQuorvel: the window state could not be saved: " + ex.Message);
            }

            _host.Dispose();
        }
    }
}
