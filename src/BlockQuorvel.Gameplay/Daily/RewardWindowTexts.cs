using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// What the missions and daily-rewards windows show, decided without the interface: the state of each calendar
/// day and the English texts (before translation) of streaks, challenge, quests and chapters. Numbers are written
/// in the invariant culture.
/// </summary>
public static class RewardWindowTexts
{
    /// <summary>How one day of the seven-day calendar looks.</summary>
    public readonly record struct LoginDay(bool Claimed, bool IsToday, bool Big);

    /// <summary>
    /// Day <paramref name="day"/> (0..6): the days before today's are claimed, and today's too once it was taken;
    /// today is marked only while its gift waits; the seventh day is the big card.
    /// </summary>
    public static LoginDay Day(int day, bool canClaim, int dayIndex) =>
        new(canClaim ? day < dayIndex : day <= dayIndex, canClaim && day == dayIndex, day == DailyLoginBook.CycleLength - 1);

    /// <summary>"Start your streak today!", "Streak: 1 day" or "Streak: N days".</summary>
    public static string Streak(int streak) => streak switch
    {
        <= 0 => "Start your streak today!",
        1 => "Streak: 1 day",
        _ => Format("Streak: {0} days", streak),
    };

    /// <summary>The daily-challenge button: done today, no streak yet, or the streak.</summary>
    public static string Challenge(bool doneToday, int streak) =>
        doneToday ? "CHALLENGE DONE · PLAY AGAIN" : streak <= 0 ? "DAILY CHALLENGE" : Format("DAILY CHALLENGE · STREAK {0}", streak);

    /// <summary>The subtitle of a claimed login gift.</summary>
    public static string LoginSubtitle(int streakAfterClaim) => Format("Day {0} of your streak", streakAfterClaim);

    /// <summary>A quest's difficulty, clamped to the three tiers.</summary>
    public static string Tier(int difficulty) => Math.Clamp(difficulty, 0, 2) switch
    {
        0 => "EASY",
        1 => "MEDIUM",
        _ => "HARD",
    };

    /// <summary>Progress and target with thousands separators: "1,200 / 2,000".</summary>
    public static string Progress(long progress, long target) =>
        progress.ToString("N0", CultureInfo.InvariantCulture) + " / " + target.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The bonus chest's line: "Claim all 3 missions  (n/3)".</summary>
    /// <summary>What an unfinished mission's button says is missing: "3 to go" (never below 1).</summary>
    public static string ToGo(long remaining) => string.Format(CultureInfo.InvariantCulture, "{0} to go", Math.Max(1, remaining).ToString("N0", CultureInfo.InvariantCulture));

    public static string Chest(int claimed) => Format("Claim all 3 missions  ({0}/3)", Math.Clamp(claimed, 0, DailyQuestBoard.QuestCount));

    /// <summary>"Chapter c  ·  name".</summary>
    public static string ChapterTitle(int chapter) =>
        string.Format(CultureInfo.InvariantCulture, "Chapter {0}  ·  {1}", chapter, ChapterBook.NameOf(chapter));

    /// <summary>"Levels n/10".</summary>
    public static string ChapterLevels(int completed) =>
        string.Format(CultureInfo.InvariantCulture, "Levels {0}/{1}", completed, ChapterBook.ChapterSize);

    /// <summary>"Stars n/30   (Master: 27)".</summary>
    public static string ChapterStars(int stars) =>
        string.Format(CultureInfo.InvariantCulture, "Stars {0}/{1}   (Master: {2})", stars, 3 * ChapterBook.ChapterSize, ChapterBook.MasterStars);

    private static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
