/*
 * Checks the translation pairs in LocTr.Entries from two sides: as raw data, comparing keys with
 * their Turkish texts, and through a Localizer, which gets finished text and has to find the
 * matching pair itself. Fill turns a template into such text by replacing placeholders with
 * numbers, while Placeholders, IsUpper and ClosingMark reduce a text to features that key and
 * translation must share. The loops over the whole table collect mismatches in a list and assert
 * at the end, so one run reports all wrong rows. A new pair is covered by these loops without
 * further work; only agreed keys and rows are listed by hand.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Ui;

/// <summary>
/// The translation table as a whole: every agreed English key is there in its order, the agreed Turkish rows are
/// exact, every pair is reached by its own text in both languages, and each Turkish text has the shape of its
/// English key (placeholders, line breaks, capitals, closing mark), so a Turkish text moved onto another key shows.
/// </summary>
public sealed class TranslationTableTests
{
    /// <summary>The English keys the interface is written with, in table order (more pairs may sit between them).</summary>
    private static readonly string[] AgreedKeys =
    {
        "ADVENTURE", "CLASSIC", "MISSIONS", "TROPHIES", "LEADERBOARD", "DAILY REWARDS", "EVENTS", "PLAY", "Score",
        "High Score", "Best", "REPLAY", "HOME", "CONTINUE", "Watch an ad", "NO MORE SPACE", "NEW BEST!", "GREAT!",
        "DAILY CHALLENGE", "DAILY CHALLENGE · STREAK {0}", "CHALLENGE DONE · PLAY AGAIN",
        "Daily challenge cleared! Streak: {0}", "Daily challenge replay (reward already claimed)", "AMAZING!",
        "INCREDIBLE!", "OUT OF MOVES", "RETRY", "Main Menu", "Next Level", "All levels complete!", "Congratulations!",
        "Level completed", "THINK · PLACE · BLAST", "BOSS", "Level {0}", "LEVEL {0} COMPLETE!", "BOSS · {0}",
        "{0} lines", "COMBO x{0}", "LV. {0}", "LEVEL UP! LV. {0}", "+{0} coins", "+{0} points", "{0} points",
        "Level\n{0}", "CHAPTER {0}", "Chapter {0}", "Chapter {0}  ·  {1}", "Chapter {0}: {1}/{2}",
        "Chapter {0} cleared! Claim it in Missions", "Meadow", "Candy Lane", "Sunset Ridge", "Neon City",
        "Whispering Woods", "Crystal Caves", "Gem Valley", "Frozen Peaks", "Stormy Skies", "Final Summit", "Starfall",
        "Moon Garden", "Lava Fields", "Cloud Kingdom", "Eternal Blast", "SETTINGS", "Sound Effects", "Music",
        "Vibration", "Finger Offset", "THEMES", "NAME", "CLOUD SAVE", "HOW TO PLAY", "PRIVACY POLICY", "AD CHOICES",
        "LANGUAGE", "ENGLISH", "CLAIM", "COLLECT", "Reward!", "NEXT", "GOT IT!", "REFRESH", "EDIT NAME", "SAVE",
        "Close", "DAILY", "CHAPTERS", "EASY", "MEDIUM", "HARD", "CLEAR", "MASTER", "Mission complete!", "BONUS CHEST",
        "Bonus chest!", "All daily missions complete", "Claim all 3 missions  ({0}/3)", "Levels {0}/{1}",
        "Stars {0}/{1}   (Master: {2})", "Chapter cleared!", "Chapter mastered!", "Clear {0} lines",
        "Place {0} pieces", "Play {0} Classic games", "Complete {0} Adventure levels",
        "Complete all {0} Adventure levels", "Use {0} power-ups", "Score {0} points in Classic",
        "Score {0} in Classic", "Earn {0} stars", "Make {0} moves with combo x3 or higher", "CLAIM TODAY'S GIFT",
        "COME BACK TOMORROW", "Start your streak today!", "Streak: {0} day", "Streak: {0} days", "DAY {0}",
        "Daily gift!", "Day {0} of your streak", "ACHIEVEMENTS", "COLLECTION", "BRONZE", "SILVER", "GOLD", "PLATINUM",
        "{0} / {1} unlocked", "{0} / {1} rewards unlocked", "Achievement reward!", "Achievement unlocked!",
        "BLOCK STYLES", "NAME FRAMES", "EQUIP", "EQUIPPED", "You need {0} more coins", "Not available",
        "Block style applied!", "Theme will apply on the main menu.", "Locked: {0}", "keep playing", "First Blast",
        "Clear your first line", "Line Breaker", "Demolisher", "Wrecking Crew", "On Fire", "Reach combo x{0}",
        "Unstoppable", "Chain Master", "Rising Star", "High Roller", "Legend", "Mythic", "Veteran", "Regular",
        "Addict", "Explorer", "Adventurer", "Conqueror", "Champion", "Stargazer", "Constellation", "Galaxy",
        "Collect {0} stars", "Perfectionist", "Flawless", "Get 3 stars on {0} levels", "Chapter One",
        "Clear your first chapter", "Halfway There", "Clear {0} chapters", "Trailblazer", "World Saver",
        "Clear all {0} chapters", "Back Again", "Log in {0} days in a row", "Win {0} days in a row", "Dedicated",
        "Devoted", "Task Taker", "Finish {0} daily missions", "Mission Pro", "Mission Legend", "Tool Time",
        "Gadgeteer", "Point Collector", "Earn {0} total points", "Point Hoarder", "Point Baron", "Point Tycoon",
        "Trophy Case", "Unlock {0} achievements", "Collector", "Hall of Fame", "Classic Night", "Default theme",
        "Sunset", "Nature", "Ice", "Glossy", "Default blocks", "Candy", "Neon", "Gem", "No Frame", "Default",
        "Bronze Frame", "Silver Frame", "Gold Frame", "Rainbow Frame", "Clear Chapter {0}", "Earn {0} achievements",
        "Reach {0} points", "Classic game", "Level complete", "Loading...",
        "Offline - connect to see the world ranking", "{0} players", "{0} players  (not synced)",
        "Be the first on the board!", "YOUR NAME", "Public on the leaderboard. Use a nickname.", "Enter a name",
        "Letters, numbers, spaces, _ and -", "Use letters or numbers",
        "Your progress is saved on our server; restore it with your code. See Privacy Policy in Settings.",
        "YOUR BACKUP CODE", "BACK UP NOW", "RESTORE", "Enter code", "DELETE ONLINE DATA", "TAP AGAIN TO DELETE",
        "Backing up…", "Backup failed. Check your internet connection.", "Saved! Keep this code private.",
        "Enter your 8-character code.", "Restoring…", "Code not found or backup unreadable.", "Deleting…",
        "Could not delete. Check your internet connection.", "Your leaderboard entry and backup were deleted.",
        "DRAG & DROP", "BLAST LINES", "CHAIN COMBOS", "POWER-UPS",
        "Drag a block from the tray and drop it on the board. Blocks can't be rotated.",
        "Fill a whole row or column to blast it and score points.",
        "Clear lines move after move for a combo bonus. Clear several lines at once for even more!",
        "Hammer breaks one block, Bomb clears a 3×3 area, Shuffle gives new blocks. Out of stock? Buy one for 150 coins.",
        "UPDATE AVAILABLE", "UPDATE", "LATER", "INSTALL", "DOWNLOADING...", "Download failed, opening browser...",
        "Tap \"Install\" on the next screen", "Allow installs from this app, then tap INSTALL",
    };

    /// <summary>
    /// The forced flag has to win over the culture name given beside it: here Turkish against
    /// en-US, below English against tr-TR. A fresh store means that no saved choice takes part.
    /// </summary>
    private static Localizer Turkish() => new(new MemoryKeyValueStore(), "en-US", forcedTurkish: true);

    private static Localizer English() => new(new MemoryKeyValueStore(), "tr-TR", forcedTurkish: false);

    [Fact]
    public void Every_agreed_key_is_in_the_table_once_and_in_table_order()
    {
        var keys = LocTr.Entries.Select(e => e.Key).ToList();
        // Missing keys are named first, because the sequence comparison below would show only
        // where the two lists part.
        string[] missing = AgreedKeys.Where(k => !keys.Contains(k, StringComparer.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, "missing: " + string.Join(" | ", missing));
        // Other pairs are filtered out, so new ones may stand anywhere, but the agreed keys must
        // keep their relative order. An agreed key that occurs twice fails here too.
        Assert.Equal(AgreedKeys, keys.Where(k => AgreedKeys.Contains(k, StringComparer.Ordinal)));
        // The comparison is ordinal, so "CHAPTER {0}" and "Chapter {0}" count as two different
        // keys and may both be in the table.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// Rows whose wording is fixed, in varied shapes: "Clear Chapter {0}" puts its number first in
    /// Turkish, "Level\n{0}" keeps its line break and "ENGLISH" stays as it is. When one of these
    /// texts changes in the table, it has to change here as well.
    /// </summary>
    public static TheoryData<string, string> AgreedTurkish => new()
    {
        { "CLASSIC", "KLASİK" },
        { "HOME", "ANA MENÜ" },
        { "NO MORE SPACE", "YER KALMADI" },
        { "GREAT!", "HARİKA!" },
        { "INCREDIBLE!", "İNANILMAZ!" },
        { "LANGUAGE", "DİL" },
        { "ENGLISH", "ENGLISH" },
        { "Level\n{0}", "Seviye\n{0}" },
        { "LV. {0}", "SV. {0}" },
        { "+{0} coins", "+{0} jeton" }, // the Turkish word, not the English one
        { "Streak: {0} days", "Seri: {0} gün" },
        { "Chapter {0}: {1}/{2}", "Bölüm {0}: {1}/{2}" },
        { "Clear Chapter {0}", "{0}. bölümü bitir" },
        { "Score {0} points in Classic", "Klasik'te {0} puan yap" },
        { "Locked: {0}", "Kilitli: {0}" },
        { "Loading...", "Yükleniyor..." },
    };

    /// <summary>
    /// Single throws when the key is missing or stands twice in the table, so a duplicate cannot
    /// pass on the strength of its first match.
    /// </summary>
    [Theory]
    [MemberData(nameof(AgreedTurkish))]
    public void The_agreed_Turkish_rows_are_exact(string english, string turkish) =>
        Assert.Equal(turkish, LocTr.Entries.Single(e => e.Key == english).Value);

    /// <summary>
    /// The finished text, not the key, goes into T, so a general template that catches the text of
    /// a longer one shows as a wrong result: "Chapter {0}: {1}/{2}" becomes "Chapter 7: 8/9", which
    /// the pair "Chapter {0}" must not take.
    /// </summary>
    [Fact]
    public void Every_pair_is_reached_by_its_own_text_in_Turkish_and_left_alone_in_English()
    {
        var tr = Turkish();
        var en = English();
        var wrong = new List<string>();
        foreach (var (key, turkish) in LocTr.Entries)
        {
            // Placeholders get numbers, which are never translated themselves.
            string text = Fill(key), expected = Fill(turkish);
            // Text in capitals is expected back in capitals. The localizer's own Upper makes them,
            // so the expectation follows its casing of Turkish letters.
            if (IsUpper(text))
            {
                expected = Localizer.Upper(expected);
            }

            if (tr.T(text) != expected)
            {
                wrong.Add($"\"{text}\" gives \"{tr.T(text)}\", not \"{expected}\"");
            }

            // English has to hand back the very same string object; an equal copy would count as a
            // change.
            if (!ReferenceEquals(text, en.T(text)))
            {
                wrong.Add($"\"{text}\" changes in English");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_Turkish_text_has_the_shape_of_its_English_key()
    {
        var wrong = new List<string>();
        foreach (var (key, turkish) in LocTr.Entries)
        {
            // Both lists come sorted, so Turkish word order may move a placeholder, but a lost,
            // added or renumbered one is a mismatch.
            if (!Placeholders(key).SequenceEqual(Placeholders(turkish)))
            {
                wrong.Add($"{key}: placeholders {string.Join(",", Placeholders(key))} against {string.Join(",", Placeholders(turkish))}");
            }

            // Only the number of breaks is compared, not where they stand: "Level\n{0}" has one,
            // and so must its Turkish text.
            if (key.Count(c => c == '\n') != turkish.Count(c => c == '\n'))
            {
                wrong.Add($"{key}: another number of lines");
            }

            // A key in capitals needs a Turkish text in capitals, and a mixed one a mixed text:
            // "LV. {0}" with "SV. {0}" passes.
            if (IsUpper(key) != IsUpper(turkish))
            {
                wrong.Add($"{key}: capitals differ from \"{turkish}\"");
            }

            // Having no closing mark is a value too, so a mark on only one side is reported.
            if (ClosingMark(key) != ClosingMark(turkish))
            {
                wrong.Add($"{key}: ends with '{ClosingMark(key)}', its Turkish \"{turkish}\" with '{ClosingMark(turkish)}'");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Texts as the game builds them, with the result in both languages. The refusal message works
    /// from price minus coins owned: 1500 - 1499 leaves 1 and takes the singular, 1500 - 0 leaves
    /// 1500, grouped as 1,500 in English and 1.500 in Turkish. Zero takes the English plural, while
    /// the Turkish noun keeps one form for 0, 1 and 12.
    /// </summary>
    public static TheoryData<string, string, string> Counts => new()
    {
        { UiText.Lines(1), "1 line", "1 sıra" },
        { UiText.Lines(0), "0 lines", "0 sıra" },
        { UiText.Lines(12), "12 lines", "12 sıra" },
        { "+1 point", "+1 point", "+1 puan" }, // the game-over points line for one point
        { CosmeticShop.RefusalMessage(1500, 1499), "You need 1 more coin", "1 jeton daha gerekiyor" },
        { CosmeticShop.RefusalMessage(1500, 0), "You need 1,500 more coins", "1.500 jeton daha gerekiyor" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_count_of_one_reads_in_the_singular_in_both_languages(string text, string english, string turkish)
    {
        Assert.Equal(english, English().T(text));
        Assert.Equal(turkish, Turkish().T(text));
    }

    /// <summary>
    /// A placeholder becomes its index plus 7, so {0}, {1} and {2} turn into 7, 8 and 9. Different
    /// numbers reveal two placeholders swapped by the localizer, and none of them is 0 or 1, where
    /// a count may read differently. Key and translation get the same number for the same index, so
    /// their filled texts can be compared.
    /// </summary>
    private static string Fill(string template) =>
        Regex.Replace(template, @"\{(\d+)\}", m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + 7).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Repeats are kept, so a text that uses {0} twice gives two entries and differs from one that
    /// uses it once.
    /// </summary>
    private static IEnumerable<string> Placeholders(string text) =>
        Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal);

    /// <summary>
    /// Needs at least two letters and no lower-case one; digits, signs and placeholders do not
    /// matter. "LV. {0}" counts as capitals, "COMBO x{0}" does not because of its x, and "{0} /
    /// {1}" has too few letters.
    /// </summary>
    private static bool IsUpper(string text) => text.Count(char.IsLetter) >= 2 && !text.Any(char.IsLower);

    private static string ClosingMark(string text)
    {
        // Trailing blanks must not hide the mark. Three dots are tested first, otherwise
        // "Loading..." would yield a single dot; the one-character "…" is a different mark from
        // them. The length check keeps t[^1] off an empty text, and a text ending in a letter or
        // placeholder, such as "Level {0}", gives an empty string.
        string t = text.TrimEnd();
        return t.EndsWith("...", StringComparison.Ordinal) ? "..." : t.Length > 0 && "!?.:…)".Contains(t[^1]) ? t[^1].ToString() : string.Empty;
    }
}
