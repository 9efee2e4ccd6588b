using System.Globalization;
using System.Text;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// The save snapshot: a plain-text copy of every stored value that makes up the player's progress,
/// identity and settings, copied by key with its type. The first line is <see cref="Header"/>; each
/// further line is a type tag, a TAB, the key, a TAB and the value, and every line ends with LF.
/// An import checks the whole text before it touches the store: a snapshot larger than
/// <see cref="MaxBytes"/>, an unknown tag, a value of another type than the game stores under its key,
/// a player id or token not in the game's own form, or a negative balance rejects it as a whole.
/// </summary>
public static class CloudSnapshot
{
    public const string Header = "QVSAVE1";

    /// <summary>Marker used while probing a key's type.</summary>
    public const string Missing = "\u0001";

    /// <summary>
    /// The largest snapshot accepted, in UTF-8 bytes: what the game server keeps as one backup. The
    /// game's own snapshots stay far below it (a few kilobytes for thousands of levels).
    /// </summary>
    public const int MaxBytes = 1 << 20;

    private const string OtherMissing = "\u0002";
    private const int TokenLength = 32;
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
        "qv.stats.powerUps", "qv.ads.coinDay", "qv.ads.coinCount",
    ]);

    private static readonly string[] PowerUpKeys = ["qv.powerup.hammer", "qv.powerup.shuffle", "qv.powerup.bomb"];

    // The type the game stores under each key; the per-level best scores are strings.
    private static readonly Dictionary<string, char> FixedTypes = new(StringComparer.Ordinal)
    {
        ["qv.version"] = 'i', ["qv.classic.best"] = 's', ["qv.adventure.stars"] = 's', ["qv.settings.sound"] = 'i',
        ["qv.settings.music"] = 'i', ["qv.settings.vibration"] = 'i', ["qv.settings.fingerOffset"] = 'f',
        ["qv.settings.theme"] = 's', ["qv.profile.id"] = 's', ["qv.profile.name"] = 's', ["qv.profile.secret"] = 's',
        ["qv.points.total"] = 's', ["qv.coins"] = 's', ["qv.ach.claimed"] = 's', ["qv.chapters.claimed"] = 's',
        ["qv.cosmetics"] = 's', ["qv.cosmetics.frame"] = 's', ["qv.cosmetics.skin"] = 's', ["qv.login.best"] = 'i',
        ["qv.login.last"] = 's', ["qv.login.streak"] = 'i', ["qv.login.total"] = 'i', ["qv.medals"] = 's',
        ["qv.quest.chest"] = 'i', ["qv.quest.data"] = 's', ["qv.quest.day"] = 'i', ["qv.quest.done"] = 'i',
        ["qv.stats.bestCombo"] = 'i', ["qv.stats.classicGames"] = 'i', ["qv.stats.lines"] = 'i', ["qv.stats.powerUps"] = 'i',
        ["qv.ads.coinDay"] = 'i', ["qv.ads.coinCount"] = 'i',
        ["qv.powerup.hammer"] = 'i', ["qv.powerup.shuffle"] = 'i', ["qv.powerup.bomb"] = 'i',
    };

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
        if (Parse(snapshot, levelCount, out var lines) is not null)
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

    /// <summary>The first reason <see cref="Import"/> would reject the snapshot, or null when it would apply it.</summary>
    public static SnapshotProblem? Check(string? snapshot, int levelCount) => Parse(snapshot, levelCount, out _);

    /// <summary>The type tag the game stores under a snapshot key ('s', 'i' or 'f'), or null for a key outside every key set.</summary>
    public static char? TypeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (FixedTypes.TryGetValue(key, out var tag))
        {
            return tag;
        }

        return key.StartsWith(ProgressRepository.Keys.LevelBestPrefix, StringComparison.Ordinal) ? 's' : null;
    }

    private static SnapshotProblem? Parse(string? snapshot, int levelCount, out List<Line> lines)
    {
        lines = [];
        if (string.IsNullOrEmpty(snapshot))
        {
            return new SnapshotProblem(SnapshotProblemKind.Empty, 0, null);
        }

        // Characters never take fewer bytes than one each, so a long text is refused before it is measured.
        if (snapshot.Length > MaxBytes || Encoding.UTF8.GetByteCount(snapshot) > MaxBytes)
        {
            return new SnapshotProblem(SnapshotProblemKind.TooLarge, 0, null);
        }

        var rows = snapshot.Split('\n');
        if (!string.Equals(rows[0].Trim(), Header, StringComparison.Ordinal))
        {
            return new SnapshotProblem(SnapshotProblemKind.NoHeader, 1, null);
        }

        var allowed = new HashSet<string>(Keys(levelCount), StringComparer.Ordinal);
        for (var i = 1; i < rows.Length; i++)
        {
            var row = rows[i];
            var lineNumber = i + 1;
            if (row.Length == 0)
            {
                continue;
            }

            var firstTab = row.IndexOf('\t', StringComparison.Ordinal);
            var secondTab = firstTab < 0 ? -1 : row.IndexOf('\t', firstTab + 1);
            if (secondTab < 0 || firstTab != 1)
            {
                return new SnapshotProblem(SnapshotProblemKind.NotALine, lineNumber, null);
            }

            var tag = row[0];
            var key = row[(firstTab + 1)..secondTab];
            var value = row[(secondTab + 1)..];
            if (!allowed.Contains(key))
            {
                return new SnapshotProblem(SnapshotProblemKind.UnknownKey, lineNumber, key);
            }

            if (tag is not ('s' or 'i' or 'f'))
            {
                return new SnapshotProblem(SnapshotProblemKind.UnknownTag, lineNumber, key);
            }

            if (TypeOf(key) != tag)
            {
                return new SnapshotProblem(SnapshotProblemKind.WrongType, lineNumber, key);
            }

            var line = new Line(tag, key, value);
            if (tag == 'i' && !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out line.Int))
            {
                return new SnapshotProblem(SnapshotProblemKind.BadNumber, lineNumber, key);
            }

            if (tag == 'f' && !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out line.Float))
            {
                return new SnapshotProblem(SnapshotProblemKind.BadNumber, lineNumber, key);
            }

            if (tag == 's' && ValueProblem(key, Unescape(value)) is { } kind)
            {
                return new SnapshotProblem(kind, lineNumber, key);
            }

            lines.Add(line);
        }

        return null;
    }

    /// <summary>What is wrong with a string value the game reads in a fixed form, or null.</summary>
    private static SnapshotProblemKind? ValueProblem(string key, string value)
    {
        switch (key)
        {
            case PlayerProfile.IdKey or PlayerProfile.SecretKey:
                // The id names files and rows on the server and the token signs requests: only the
                // game's own form, 32 lower-case hexadecimal digits, is taken.
                return value.Length == TokenLength && value.All(char.IsAsciiHexDigitLower) ? null : SnapshotProblemKind.BadIdentity;
            case PlayerWallet.CoinsKey or PlayerWallet.TotalKey:
                return long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount) && amount >= 0
                    ? null
                    : SnapshotProblemKind.BadBalance;
            default:
                return null;
        }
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
