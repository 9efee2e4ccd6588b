using System.Runtime.InteropServices;

namespace BlockQuorvel.Engine;

/// <summary>Whether a window can be opened here (raylib crashes the process when it cannot).</summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// True when an X display is set and answers; otherwise false with a message saying what is missing and
    /// how to run the game anyway.
    /// </summary>
    public static bool IsDisplayAvailable(out string problem)
    {
        bool available = Open(out string problem1, out IntPtr display);
        problem = problem1;
        Close(display);
        return available;
    }

    /// <summary>
    /// Like <see cref="IsDisplayAvailable"/>, but leaves the connection that answered open (zero when none was
    /// needed) for the caller to <see cref="Close"/> once the window is open: an X server started without
    /// -noreset (as by xvfb-run) resets when its last client leaves, and a window opened during that reset fails.
    /// </summary>
    internal static bool Open(out string problem, out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux())
        {
            problem = string.Empty;
            return true;
        }

        if (!HasDisplayVariable(Environment.GetEnvironmentVariable, out problem))
        {
            return false;
        }

        try
        {
            // A display that is just starting (or busy accepting clients) may refuse one connection: try a few times.
            IntPtr display = IntPtr.Zero;
            for (int attempt = 0; attempt < 10 && display == IntPtr.Zero; attempt++)
            {
                if (attempt > 0)
                {
                    Thread.Sleep(100);
                }

                display = XOpenDisplay(IntPtr.Zero);
            }

            if (display == IntPtr.Zero)
            {
                problem = $"BlockQuorvel: the display '{Environment.GetEnvironmentVariable("DISPLAY")}' does not answer. "
                    + "Start the X server, or run the game under a virtual display: xvfb-run -a <command>.";
                return false;
            }

            connection = display;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "BlockQuorvel: the X11 client library (libX11.so.6) is missing; install libx11-6.";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    /// <summary>The first part of the check: whether DISPLAY names a display at all.</summary>
    public static bool HasDisplayVariable(Func<string, string?> getVariable, out string problem)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        if (string.IsNullOrWhiteSpace(getVariable("DISPLAY")))
        {
            problem = "BlockQuorvel: no display found (DISPLAY is not set). Start the game from a desktop session, "
                + "or on a machine without a screen run it under a virtual display: xvfb-run -a <command>.";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    /// <summary>Closes a connection left open by <see cref="Open"/>.</summary>
    internal static void Close(IntPtr connection)
    {
        if (connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
