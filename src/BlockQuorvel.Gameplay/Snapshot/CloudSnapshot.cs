using System.Globalization;
using System.Text;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// The save snapshot: a plain-text copy of every stored value that makes up the player's progress,
/// identity and settings, copied by key with its type. The first line is <see cref="Header"/>; each
/// further line is a type tag, a TAB, the key, a TAB and the value, and every line ends with LF.
/// </summary>
public static class CloudSnapshot
{
    public const string Header = "QVSAVE1";

    /// <summary>Marker used while probing a key's type.</summary>
    public const string Missing = "\u0001";

    private const string OtherMissing = "\u0002";
    private const int MaxLevels = ProgressRepository.MaxStoredLevels;

    /// <summary>The keys every snapshot considers, in snapshot order.</summary>
    public static IReadOnlyList<string> FixedKeys { get; } = Array.AsReadOnly(
    [
        "qv.version", "qv.classic.best", "qv.adventure.stars", "qv.settings.sound", "qv.settings.music",
        "qv.settings.vibration", "qv.settings.fingerOffset", "qv.settings.theme", "qv.profile.id",
        "qv.profile.name", "qv.profile.secret", "qv.points.total", "qv.coins", "qv.ach.claimed",
        "qv.chapters.claimed", "qv.cosmetics", "qv.cosmetics.frame", "qv.cosmetics.skin", "qv.login.best",
        "qv.login.last", "qv.login.streak", "qv.login.total", "qv.medals", "qv.quest.chest", "qv.quest.data",
        "qv.quest.day", "qv.quest.done", "qv.stats.bestCombo", "qv.stats.classicGames", "qv.stats.lines",
        "qv.stats.powerUps",
    ]);

    private static readonly string[] PowerUpKeys = ["qv.powerup.hammer", "qv.powerup.shuffle", "qv.powerup.bomb"];

    /// <summary>
    /// The snapshot key set for <paramref name="levelCount"/> levels: the fixed keys, the three
    /// power-up keys and the best score of each level from 1 to min(levelCount, 2000).
    /// </summary>
    public static IEnumerable<string> Keys(int levelCount)
    {
        foreach (var key in FixedKeys)
        {
            yield return key;
        }

        foreach (var key in PowerUpKeys)
        {
            yield return key;
        }

        var last = Math.Min(levelCount, MaxLevels);
        for (var level = 1; level <= last; level++)
        {
            yield return ProgressRepository.Keys.LevelBest(level);
        }
    }

    /// <summary>The snapshot text of every key of the key set that the store holds.</summary>
    public static string Export(IKeyValueStore store, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(store);
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        foreach (var key in Keys(levelCount))
        {
            if (!store.HasKey(key))
            {
                continue;
            }

            // Each probe reads with two different defaults, so a value that happens to equal one
            // default is still recognised as stored.
            var asString = store.GetString(key, Missing);
            if (asString != Missing || store.GetString(key, OtherMissing) == Missing)
            {
                AppendLine(text, "s", key, Escape(asString));
                continue;
            }

            var asInt = store.GetInt(key, int.MinValue);
            if (asInt != int.MinValue || store.GetInt(key, int.MaxValue) == int.MinValue)
            {
                AppendLine(text, "i", key, asInt.ToString(CultureInfo.InvariantCulture));
                continue;
            }

            AppendLine(text, "f", key, store.GetFloat(key, 0f).ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>
    /// Replaces the snapshot keys of the store with the snapshot's values and saves. A malformed
    /// snapshot is rejected as a whole: the result is false and the store is left untouched.
    /// </summary>
    public static bool Import(IKeyValueStore store, string? snapshot, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!TryParse(snapshot, levelCount, out var lines))
        {
            return false;
        }

        foreach (var key in Keys(levelCount))
        {
            store.DeleteKey(key);
        }

        foreach (var line in lines)
        {
            switch (line.Tag)
            {
                case 'f':
                    store.SetFloat(line.Key, line.Float);
                    break;
                case 'i':
                    store.SetInt(line.Key, line.Int);
                    break;
                default:
                    store.SetString(line.Key, Unescape(line.Value));
                    break;
            }
        }

        store.Save();
        return true;
    }

    /// <summary>Backslash, TAB and LF become "\\", "\t" and "\n"; nothing else changes.</summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }

        return value.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("\t", "\\t", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads escapes left to right: "\t" is a TAB, "\n" an LF, a backslash before any other character
    /// gives that character, and a backslash at the very end stays.
    /// </summary>
    public static string Unescape(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }

        if (!value.Contains('\\', StringComparison.Ordinal))
        {
            return value;
        }

        var text = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c != '\\' || i == value.Length - 1)
            {
                text.Append(c);
                continue;
            }

            var next = value[++i];
            text.Append(next switch
            {
                't' => '\t',
                'n' => '\n',
                _ => next,
            });
        }

        return text.ToString();
    }

    private static void AppendLine(StringBuilder text, string tag, string key, string value) =>
        text.Append(tag).Append('\t').Append(key).Append('\t').Append(value).Append('\n');

    private static bool TryParse(string? snapshot, int levelCount, out List<Line> lines)
    {
        lines = [];
        if (string.IsNullOrEmpty(snapshot))
        {
            return false;
        }

        var rows = snapshot.Split('\n');
        if (!string.Equals(rows[0].Trim(), Header, StringComparison.Ordinal))
        {
            return false;
        }

        var allowed = new HashSet<string>(Keys(levelCount), StringComparer.Ordinal);
        for (var i = 1; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.Length == 0)
            {
                continue;
            }

            var firstTab = row.IndexOf('\t', StringComparison.Ordinal);
            var secondTab = firstTab < 0 ? -1 : row.IndexOf('\t', firstTab + 1);
            if (secondTab < 0 || firstTab != 1)
            {
                return false;
            }

            var tag = row[0];
            var key = row[(firstTab + 1)..secondTab];
            var value = row[(secondTab + 1)..];
            if (!allowed.Contains(key))
            {
                return false;
            }

            var line = new Line(tag, key, value);
            if (tag == 'i' && !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out line.Int))
            {
                return false;
            }

            if (tag == 'f' && !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out line.Float))
            {
                return false;
            }

            lines.Add(line);
        }

        return true;
    }

    private struct Line(char tag, string key, string value)
    {
        public readonly char Tag = tag;
        public readonly string Key = key;
        public readonly string Value = value;
        public int Int;
        public float Float;
    }
}
