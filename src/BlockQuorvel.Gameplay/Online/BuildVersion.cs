using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Which application and level versions a build carries, read from its build-information text:
/// key=value lines for "versionCode" (at least 1), "levelsVersion" (at least 0) and "buildId".
/// </summary>
public sealed record BuildVersion(int VersionCode, int LevelsVersion, long BuildId)
{
    /// <summary>What a build without build information reports.</summary>
    public static BuildVersion Default { get; } = new(1, 0, 0);

    /// <summary>
    /// Reads a build-information text; a null text gives <see cref="Default"/>. A "buildId" that is
    /// not an integer reads as 0; other values that are not 32-bit integers, lines that are not
    /// key=value and unknown keys are ignored.
    /// </summary>
    public static BuildVersion Parse(string? text)
    {
        if (text is null)
        {
            return Default;
        }

        var versionCode = Default.VersionCode;
        var levelsVersion = Default.LevelsVersion;
        var buildId = Default.BuildId;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals < 1)
            {
                continue;
            }

            var key = line[..equals].Trim();
            var value = line[(equals + 1)..].Trim();
            if (key == "buildId")
            {
                buildId = long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
                continue;
            }

            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                continue;
            }

            switch (key)
            {
                case "versionCode":
                    versionCode = Math.Max(1, number);
                    break;
                case "levelsVersion":
                    levelsVersion = Math.Max(0, number);
                    break;
            }
        }

        return new BuildVersion(versionCode, levelsVersion, buildId);
    }
}
