/*
 * Checks the texts and day marks of the reward window: the week of gifts, streaks, the daily
 * challenge, missions and chapter stars. The methods under test take plain values and return what
 * is shown, so each row pairs an input with its exact text, including values out of range.
 */
namespace BlockQuorvel.Gameplay.Tests.Daily;

public sealed class RewardWindowTextsTests
{
    [Theory]
    // Today's gift waits on day 3 (index 2): days 1 and 2 are claimed, day 3 is today.
    [InlineData(true, 2, "CCT....")]
    // Taken today: day 3 shows as claimed too and no day is today.
    [InlineData(false, 2, "CCC....")]
    [InlineData(true, 0, "T......")]
    [InlineData(false, 6, "CCCCCCC")]
    public void Day_MarksClaimedAndTodayAcrossTheWeek(bool canClaim, int dayIndex, string week)
    {
        // Draws the week as one letter a day, C for claimed, T for today and a dot for days to
        // come, so a single comparison covers all seven.
        var shown = string.Concat(Enumerable.Range(0, 7).Select(d =>
        {
            var day = RewardWindowTexts.Day(d, canClaim, dayIndex);
            // Only the seventh day is big, whatever has been claimed.
            Assert.Equal(d == 6, day.Big);
            return day.Claimed ? "C" : day.IsToday ? "T" : ".";
        }));
        Assert.Equal(week, shown);
    }

    [Theory]
    [InlineData(-1, "Start your streak today!")]
    [InlineData(0, "Start your streak today!")]
    [InlineData(1, "Streak: 1 day")]
    [InlineData(2, "Streak: 2 days")]
    public void Streak_SaysDayOrDays(int streak, string text) => Assert.Equal(text, RewardWindowTexts.Streak(streak));

    /// <summary>
    /// Done is decided first: a finished challenge doesn't mention its streak, even at 4. An
    /// unfinished one shows it only above 0.
    /// </summary>
    [Theory]
    [InlineData(true, 4, "CHALLENGE DONE · PLAY AGAIN")]
    [InlineData(false, 0, "DAILY CHALLENGE")]
    [InlineData(false, 5, "DAILY CHALLENGE · STREAK 5")]
    public void Challenge_NamesDoneOrStreak(bool done, int streak, string text) => Assert.Equal(text, RewardWindowTexts.Challenge(done, streak));

    [Theory]
    [InlineData(4, "4 to go")]
    [InlineData(1250, "1,250 to go")]
    [InlineData(0, "1 to go")] // an unfinished mission always misses something
    public void ToGo_SaysWhatAnUnfinishedMissionStillNeeds(long remaining, string text) => Assert.Equal(text, RewardWindowTexts.ToGo(remaining));

    /// <summary>
    /// Difficulties run from 0 to 2; -3 is taken as 0 and 9 as 2.
    /// </summary>
    [Theory]
    [InlineData(-3, "EASY")]
    [InlineData(1, "MEDIUM")]
    [InlineData(9, "HARD")]
    public void Tier_IsClamped(int difficulty, string tier) => Assert.Equal(tier, RewardWindowTexts.Tier(difficulty));

    [Fact]
    public void Numbers_UseThousandsSeparatorsInEveryCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // Turkish groups thousands with a dot, so text made with the current culture would read
        // 1.200 and fail.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            Assert.Equal("1,200 / 2,000", RewardWindowTexts.Progress(1200, 2000));
            Assert.Equal("Stars 27/30   (Master: 27)", RewardWindowTexts.ChapterStars(27));
            // The count is held to the three missions, so 5 shows as 3/3.
            Assert.Equal("Claim all 3 missions  (3/3)", RewardWindowTexts.Chest(5));
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use next, so it is put back
            // even after a failed check.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
