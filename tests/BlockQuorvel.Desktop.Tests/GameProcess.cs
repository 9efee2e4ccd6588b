using System.Diagnostics;
using Raylib_cs;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>Runs the built game executable in its own process and reads back its screenshots.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>
    /// Runs the game. The X server on a busy machine refuses connections for a while (seen in the first half
    /// second of a full test run, while every test project starts at once); raylib cannot survive GLFW failing to
    /// connect (the process crashes), so such a run, recognisable by its message, is tried again after a pause
    /// that grows with each attempt (about seven seconds in all).
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool withDisplay = true, Action<int>? whileRunning = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        string[] list = args.ToArray();
        for (int attempt = 1; ; attempt++)
        {
            Result result = RunOnce(list, withDisplay, whileRunning, environment);
            if (attempt >= 6 || result.ExitCode != 139 || !result.Error.Contains("Failed to open display", StringComparison.Ordinal))
            {
                return result;
            }

            Thread.Sleep(TimeSpan.FromMilliseconds(500 * attempt));
        }
    }

    private static Result RunOnce(string[] args, bool withDisplay, Action<int>? whileRunning, IReadOnlyDictionary<string, string>? environment)
    {
        using var display = withDisplay ? PrivateDisplays.Take() : null;
        var start = StartInfo(args, display);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        _current = display;
        try
        {
            whileRunning?.Invoke(p.Id);
        }
        finally
        {
            _current = null;
        }

        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not quit within a minute.");
        }

        return new Result(p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The start of the built game with <paramref name="args"/> on <paramref name="display"/> (none: no display
    /// at all), its output redirected; the one way these tests start the game.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, PrivateDisplays.Lease? display)
    {
        // The same dotnet that runs the tests (it may not be on PATH).
        string? host = Environment.ProcessPath;
        var start = new ProcessStartInfo(host is not null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BlockQuorvel.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display.Name;
        }

        return start;
    }

    // The display of the game that Run's whileRunning is watching: xdotool called from there talks to it.
    [ThreadStatic]
    private static PrivateDisplays.Lease? _current;

    /// <summary>Whether the process has ended.</summary>
    public static bool HasExited(int pid)
    {
        try
        {
            using Process p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    /// <summary>Runs xdotool with arguments on the display of the game being watched (empty output on failure).</summary>
    public static string XDoTool(params string[] args) => XDoTool(_current, args);

    /// <summary>Runs xdotool with arguments on <paramref name="display"/> and returns its output (empty on failure).</summary>
    public static string XDoTool(PrivateDisplays.Lease? display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display.Name;
        }

        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return p.ExitCode == 0 ? output.Trim() : string.Empty;
    }

    public static void RequireDisplay()
    {
        Assert.False(string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")),
            "Window tests need a display: run the tests under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
    }

    /// <summary>The size of a PNG and the colour of some pixels (x, y from the top-left).</summary>
    public static (int Width, int Height, Color[] Pixels) ReadPng(string path, params (int X, int Y)[] points)
    {
        Image image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, "the screenshot should be a readable PNG");
            var colors = points.Select(pt => Raylib.GetImageColor(image, pt.X, pt.Y)).ToArray();
            return (image.Width, image.Height, colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bq-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
