using System.Globalization;
using System.Text;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// The text of a crash report: when, which build, where the failure came from, the exception with its inner
/// exceptions and stack, and the running game's last trace lines with its seed, so that a bug report can be
/// replayed. Line ends are LF; numbers and times use the invariant culture (times in UTC, ISO 8601).
/// </summary>
public static class CrashReport
{
    /// <summary>The report's file name for a crash at <paramref name="time"/>: "crash-yyyyMMdd-HHmmss.txt" (UTC).</summary>
    public static string FileName(DateTimeOffset time) =>
        "crash-" + time.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";

    /// <summary>Writes the report text.</summary>
    /// <param name="time">When the failure happened.</param>
    /// <param name="version">The game's version name ("1.0.0").</param>
    /// <param name="build">The build's version code, build id and levels version.</param>
    /// <param name="source">Where the failure was caught ("main loop", "background thread", …).</param>
    /// <param name="exception">The failure.</param>
    /// <param name="trace">The running game's recent trace, or null.</param>
    /// <exception cref="ArgumentNullException"><paramref name="exception"/> or another reference argument is null.</exception>
    public static string Compose(DateTimeOffset time, string version, BuildVersion build, string source, Exception exception, TraceRing? trace)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(exception);
        var text = new StringBuilder();
        void Line(string line) => text.Append(line).Append('\n');

        Line("BlockQuorvel crash report");
        Line("time: " + time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        Line("version: " + version);
        Line(string.Create(CultureInfo.InvariantCulture, $"build: versionCode={build.VersionCode} buildId={build.BuildId} levelsVersion={build.LevelsVersion}"));
        Line("runtime: " + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + " on " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier);
        Line("caught in: " + source);
        Line("game: " + (trace?.Game ?? "none"));
        Line("seed: " + (trace?.Seed is { } seed ? seed.ToString(CultureInfo.InvariantCulture) : "none"));
        Line(string.Empty);
        Line("exception:");
        foreach (var line in exception.ToString().ReplaceLineEndings("\n").Split('\n'))
        {
            Line("  " + line);
        }

        var lines = trace?.Snapshot() ?? [];
        Line(string.Empty);
        Line(string.Create(CultureInfo.InvariantCulture, $"last {lines.Count} trace lines:"));
        foreach (var line in lines)
        {
            Line(line);
        }

        return text.ToString();
    }
}
