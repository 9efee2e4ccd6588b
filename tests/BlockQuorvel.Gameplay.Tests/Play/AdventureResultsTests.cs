/*
 * Checks what AdventureResults stores and reports after an adventure level or the daily challenge
 * is won. Services builds a repository over an in-memory store and a ProgressionService on that
 * same repository, so what RecordLevel writes through one is visible through the other. The tests
 * look at both the returned outcome and the stored progress.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Play;

public class AdventureResultsTests
{
    /// <summary>
    /// Levels are numbered from 1, so stars[i] belongs to level i + 1. The clock stands still on
    /// one day.
    /// </summary>
    private static (ProgressRepository Progress, ProgressionService Progression) Services(params int[] stars)
    {
        var progress = new ProgressRepository(new MemoryKeyValueStore());
        for (var i = 0; i < stars.Length; i++)
        {
            progress.RecordLevelResult(i + 1, stars[i]);
        }

        return (progress, new ProgressionService(progress, new ManualClock(new DateTime(2026, 12, 18))) { LevelCount = 150 });
    }

    public static TheoryData<int, int, bool, int> Replays => new()
    {
        // previous stars, stars now, a power-up granted, stars kept
        { 0, 1, true, 1 },
        { 1, 3, true, 3 },
        { 3, 2, false, 3 },
        { 2, 2, false, 2 },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void APowerUpComesOnlyWithMoreStarsThanBefore_AndTheBestStarsAreKept(int previous, int stars, bool powerUp, int kept)
    {
        // Zero previous stars means a level that was never recorded, not one recorded with 0.
        var (progress, progression) = Services(previous == 0 ? [] : [previous]);
        // The count is read first because a new store can already hold hammers.
        var hammers = progress.LoadPowerUpCount(PowerUpKind.Hammer);

        // The last argument picks the kind of power-up, and 0 gives the hammer that the assertions
        // below count.
        var outcome = AdventureResults.RecordLevel(progress, progression, 1, stars, 500, 150, () => 0);

        Assert.Equal(previous, outcome.PreviousStars);
        Assert.Equal(kept, progress.GetLevelStars(1));
        Assert.Equal(powerUp, outcome.PowerUp is not null);
        Assert.Equal(hammers + (powerUp ? 1 : 0), progress.LoadPowerUpCount(PowerUpKind.Hammer));
        Assert.Equal(powerUp ? 1 : 0, outcome.Shown.Hammers);
        Assert.Equal(outcome.Points, outcome.Shown.Points);
        Assert.Equal(PointsRules.ForAdventureResult(previous, stars, 500), outcome.Points);
    }

    [Fact]
    public void TheBestScore_IsTheHighestOfTheWins()
    {
        var (progress, progression) = Services();
        Assert.Equal(700, AdventureResults.RecordLevel(progress, progression, 4, 1, 700, 150, () => 1).Best);
        // The weaker second win reports the stored 700, not its own 300.
        Assert.Equal(700, AdventureResults.RecordLevel(progress, progression, 4, 1, 300, 150, () => 1).Best);
    }

    /// <summary>
    /// Three levels done plus level 4 make 4 of 10, and nine plus level 10 finish the chapter. With
    /// 155 levels, 151 to 155 do not fill a chapter of ten, so level 152 gives no text.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 150, "Chapter 1: 4/10")]
    [InlineData(9, 10, 150, "Chapter 1 cleared! Claim it in Missions")]
    [InlineData(0, 152, 155, "")] // the trailing partial chapter is no chapter
    public void TheChapterText_CountsTheChapterWithThisWin(int levelsDoneBefore, int level, int levelCount, string expected)
    {
        var (progress, progression) = Services(Enumerable.Repeat(1, levelsDoneBefore).ToArray());
        progression.LevelCount = levelCount;

        var outcome = AdventureResults.RecordLevel(progress, progression, level, 1, 100, levelCount, () => 2);

        Assert.Equal(expected, outcome.ChapterText);
        Assert.Equal(level < levelCount, outcome.HasNextLevel);
    }

    [Fact]
    public void TheDailyChallenge_PaysOncePerDay()
    {
        var (_, progression) = Services();
        var first = AdventureResults.RecordDaily(progression, 3);
        // The clock has not moved, so this is the same day: the win is still reported, but without
        // a reward.
        var second = AdventureResults.RecordDaily(progression, 3);

        Assert.NotNull(first.Earned);
        Assert.Equal("Daily challenge cleared! Streak: 1", first.Note);
        Assert.Null(second.Earned);
        Assert.Equal("Daily challenge replay (reward already claimed)", second.Note);
    }
}
