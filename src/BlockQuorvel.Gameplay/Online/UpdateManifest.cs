using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// The update manifest the server publishes as key=value lines: the newest application package
/// and the newest adventure level pack. Missing keys keep their defaults.
/// </summary>
public sealed record UpdateManifest
{
    /// <summary>Length of a SHA-256 digest in hexadecimal digits.</summary>
    public const int Sha256Length = 64;

    /// <summary>Version code of the newest application package.</summary>
    public int VersionCode { get; init; }

    /// <summary>Build number that tells apart two packages with the same version code.</summary>
    public long BuildId { get; init; }

    /// <summary>Version shown to the player.</summary>
    public string VersionName { get; init; } = string.Empty;

    /// <summary>Address of the application package; empty when no package is offered.</summary>
    public string ApkUrl { get; init; } = string.Empty;

    /// <summary>Release notes shown in the update prompt.</summary>
    public string Notes { get; init; } = string.Empty;

    /// <summary>Version number of the newest level pack.</summary>
    public int LevelsVersion { get; init; }

    /// <summary>Address of the level pack text.</summary>
    public string LevelsUrl { get; init; } = string.Empty;

    /// <summary>SHA-256 of the level pack in lower case (64 hexadecimal digits when given).</summary>
    public string LevelsSha256 { get; init; } = string.Empty;

    /// <summary>
    /// Reads a manifest. Blank lines and lines starting with "#" are skipped; every other line is
    /// key=value with a non-empty key; a repeated key takes its last value and an empty value
    /// counts as missing.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    /// <exception cref="FormatException">A line is not key=value, or a version is not a non-negative integer.</exception>
    public static UpdateManifest Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = WithoutByteOrderMark(text).Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals < 1)
            {
                throw new FormatException(string.Create(
                    CultureInfo.InvariantCulture, $"Satır {i + 1}: 'anahtar=değer' bekleniyordu."));
            }

            values[line[..equals].Trim()] = line[(equals + 1)..].Trim();
        }

        return new UpdateManifest
        {
            VersionCode = NonNegative(values, "versionCode"),
            BuildId = Value(values, "buildId") is { } build
                && long.TryParse(build, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0,
            VersionName = Value(values, "versionName") ?? string.Empty,
            ApkUrl = Value(values, "apkUrl") ?? string.Empty,
            Notes = Value(values, "notes") ?? string.Empty,
            LevelsVersion = NonNegative(values, "levelsVersion"),
            LevelsUrl = Value(values, "levelsUrl") ?? string.Empty,
            LevelsSha256 = (Value(values, "levelsSha256") ?? string.Empty).ToLowerInvariant(),
        };
    }

    /// <summary>
    /// Whether the manifest offers a package newer than the installed one: a higher version code,
    /// or the same version code with a higher build id. Never offers a step backwards.
    /// </summary>
    public bool HasNewerApp(int installedVersionCode, long installedBuildId = 0)
    {
        if (ApkUrl.Length == 0)
        {
            return false;
        }

        if (installedVersionCode != VersionCode)
        {
            return installedVersionCode < VersionCode;
        }

        return BuildId > 0 && installedBuildId < BuildId;
    }

    /// <summary>Whether the manifest announces a complete level pack newer than <paramref name="cachedLevelsVersion"/>.</summary>
    public bool HasNewerLevels(int cachedLevelsVersion) =>
        cachedLevelsVersion < LevelsVersion && LevelsUrl.Length > 0 && LevelsSha256.Length == Sha256Length;

    /// <summary>
    /// <paramref name="text"/> without the UTF-8 byte-order mark some editors put at its start; the
    /// mark is not text and must not become part of the first line.
    /// </summary>
    internal static string WithoutByteOrderMark(string text) =>
        text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    private static string? Value(Dictionary<string, string> values, string key) =>
        values.TryGetValue(key, out var value) && value.Length > 0 ? value : null;

    private static int NonNegative(Dictionary<string, string> values, string key)
    {
        var value = Value(values, key);
        if (value is null)
        {
            return 0;
        }

        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) || number < 0)
        {
            throw new FormatException(key + " geçersiz: " + value);
        }

        return number;
    }
}
