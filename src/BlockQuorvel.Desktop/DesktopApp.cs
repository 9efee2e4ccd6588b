using System.Diagnostics;
using System.Globalization;
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop;

/// <summary>
/// The desktop host: parses and checks the options, takes the data folder, opens the window where it was
/// last time (never off-screen, fitted into the work area) and hands the run to a <see cref="GameWindowSession"/>.
/// Exit codes: 0 done, 1 failure, 2 bad arguments, 3 no display.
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

        // The game's glyphs are rasterised while the rest of start-up runs and the window opens (the first frame
        // with text then only uploads them).
        if (ResourceFiles.Default.LoadFont(ResourceFiles.GameFontName) is { } gameFont)
        {
            RaylibBackend.PrepareFont(gameFont);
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
        var session = new GameWindowSession(backend, dataDir, options, store, script, output, error, signals);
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
            // Only failures of reading become usage errors here. Parse stays outside the try so
            // that its FormatException reaches Run and gets a different exit code.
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
            // The path is made absolute first, so a bare name such as "last.png" is checked in the
            // current directory, before the scratch folder becomes current for a while.
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                throw new UsageException($"{option} names a folder, not a file: {path}");
            }

            string folder = Path.GetDirectoryName(full) ?? ".";
            Directory.CreateDirectory(folder);
            // Writing a small probe file beside the target proves that the folder accepts files,
            // without touching a target that already exists. The process id in the name keeps two
            // runs that check the same folder at once from deleting each other's probe. Missing
            // folders are created and stay.
            string probe = Path.Combine(folder, ".blockquorvel-write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllText(probe, string.Empty);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"{option} cannot write {path}: {ex.Message}");
        }
    }
}
