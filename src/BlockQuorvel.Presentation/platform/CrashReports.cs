using System.Globalization;
using System.Text;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Crash reports in the player's data folder. A report is written whole or not at all (a temporary file moved
/// into place), then a marker names it, so that the next start can tell the player where it is exactly once
/// (<see cref="TakePending"/>). <see cref="Trace"/> is the running game's recent trace, fed by the play screens
/// whether or not the trace is printed.
/// </summary>
public static class CrashReports
{
    /// <summary>The marker naming the report the next start tells about.</summary>
    public const string MarkerName = "last-crash.txt";

    /// <summary>The toast of the next start; {0} is the report's file name.</summary>
    public const string NoticeText = "The game stopped last time. Report saved: {0}";

    /// <summary>The start-up toast after a crash, also naming the log; {0} is the report's name, {1} the log file.</summary>
    public const string NoticeWithLogText = "The game stopped last time. Report saved: {0}. Log file: {1}";

    /// <summary>The line shown in the window after a crash; {0} is the report's path.</summary>
    public const string StoppedText = "Sorry, the game stopped because of an error. Your progress is saved. Report: {0}";

    /// <summary>The running game's last trace lines, with its name and seed.</summary>
    public static TraceRing Trace { get; } = new();

    /// <summary>The version name from the build information ("versionName="), else the version code.</summary>
    public static string VersionName()
    {
        var text = ResourceFiles.Default.LoadText(BuildInfo.ResourcePath);
        foreach (var raw in (text ?? string.Empty).Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("versionName=", StringComparison.Ordinal) && line.Length > "versionName=".Length)
            {
                return line["versionName=".Length..].Trim();
            }
        }

        return BuildInfo.VersionCode.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes a report for <paramref name="exception"/> into <paramref name="folder"/> and marks it for the next
    /// start; returns its path. Never throws for a folder that cannot be written: returns null and says why in
    /// <paramref name="problem"/>.
    /// </summary>
    public static string? Write(string folder, string source, Exception exception, DateTimeOffset time, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(exception);
        problem = null;
        try
        {
            string text = CrashReport.Compose(time, VersionName(), BuildInfo.Current, source, exception, Trace);
            Directory.CreateDirectory(folder);
            string name = CrashReport.FileName(time);
            string path = Path.Combine(folder, name);
            for (int n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            }

            string temp = path + ".tmp";
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            File.WriteAllText(Path.Combine(folder, MarkerName), Path.GetFileName(path) + "\n", new UTF8Encoding(false));
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The report the last run left, once: the marker is removed; a marker naming a report that is gone (or a
    /// name that is not a plain file name of this folder) gives null.
    /// </summary>
    public static string? TakePending(string folder)
    {
        string marker = Path.Combine(folder, MarkerName);
        string? name;
        try
        {
            if (!File.Exists(marker))
            {
                return null;
            }

            name = File.ReadAllText(marker).Trim();
            File.Delete(marker);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("BlockQuorvel: the crash marker could not be read: " + ex.Message);
            return null;
        }

        if (name.Length == 0 || name != Path.GetFileName(name) || !name.StartsWith("crash-", StringComparison.Ordinal))
        {
            return null;
        }

        string path = Path.Combine(folder, name);
        return File.Exists(path) ? path : null;
    }
}
