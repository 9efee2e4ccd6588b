using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>What a won level recorded and what its result screen shows.</summary>
/// <param name="PreviousStars">The stars stored before this win.</param>
/// <param name="Best">The level's best score after this win.</param>
/// <param name="Points">The points this win paid.</param>
/// <param name="PowerUp">The power-up granted for more stars than before, or null.</param>
/// <param name="Shown">The reward the result screen shows (the points, with the power-up when one was granted).</param>
/// <param name="ChapterText">"Chapter c: n/10", the chapter-cleared note, or empty beyond the catalog's chapters.</param>
/// <param name="HasNextLevel">Whether a level follows in the catalog.</param>
public sealed record LevelOutcome(int PreviousStars, long Best, int Points, PowerUpKind? PowerUp, Reward Shown, string ChapterText, bool HasNextLevel);

/// <summary>What a won daily challenge paid (null when today's reward was already taken) and its note.</summary>
public sealed record DailyOutcome(Reward? Earned, string Note);

/// <summary>
/// Records the end of an adventure attempt in the progress repository and the meta-game, in the one order that
/// counts it right: the previous stars are read first, then the new stars and the best score are stored, and
/// only then is the progression told (so its medals and quests see the new stars). Nothing here flushes; the
/// caller flushes once the result is recorded.
/// </summary>
public static class AdventureResults
{
    /// <summary>Records a won level and returns what its result screen shows.</summary>
    /// <param name="pickPowerUp">Picks a power-up index 0..2 (hammer, shuffle, bomb) when one is granted.</param>
    public static LevelOutcome RecordLevel(ProgressRepository progress, ProgressionService progression, int level, int stars, long score, int levelCount, Func<int> pickPowerUp)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(progression);
        ArgumentNullException.ThrowIfNull(pickPowerUp);
        var previous = progress.GetLevelStars(level);
        progress.RecordLevelResult(level, stars);
        var best = progress.RecordLevelBest(level, score);
        var points = progression.OnAdventureLevelResult(previous, stars, score);
        PowerUpKind? powerUp = null;
        var shown = Reward.OfPoints(points);
        if (PointsRules.AdventureGrantsPowerUp(previous, stars))
        {
            var kind = (PowerUpKind)Math.Clamp(pickPowerUp(), 0, 2);
            progression.Wallet.Grant(Reward.OfPowerUp(kind, 1));
            powerUp = kind;
            shown = Reward.OfPowerUp(kind, 1, points);
        }

        return new LevelOutcome(previous, best, points, powerUp, shown, ChapterText(progression.Chapters, level, levelCount), level < levelCount);
    }

    /// <summary>Records a won daily challenge: paid once per day, with the streak in the note.</summary>
    public static DailyOutcome RecordDaily(ProgressionService progression, int stars)
    {
        ArgumentNullException.ThrowIfNull(progression);
        var earned = progression.CompleteDailyChallenge(stars);
        var note = earned is not null
            ? string.Create(CultureInfo.InvariantCulture, $"Daily challenge cleared! Streak: {progression.Daily.Streak}")
            : "Daily challenge replay (reward already claimed)";
        return new DailyOutcome(earned, note);
    }

    /// <summary>The level's chapter as the result screen names it.</summary>
    public static string ChapterText(ChapterBook chapters, int level, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(chapters);
        var chapter = ChapterBook.ChapterOfLevel(level);
        if (chapter > ChapterBook.ChapterCount(levelCount))
        {
            return string.Empty;
        }

        return chapters.IsCleared(chapter)
            ? string.Create(CultureInfo.InvariantCulture, $"Chapter {chapter} cleared! Claim it in Missions")
            : string.Create(CultureInfo.InvariantCulture, $"Chapter {chapter}: {chapters.LevelsCompletedIn(chapter)}/{ChapterBook.ChapterSize}");
    }
}
