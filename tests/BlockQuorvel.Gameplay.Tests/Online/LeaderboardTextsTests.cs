/*
 * Pins the exact leaderboard wording, including singular forms and the fallbacks for missing or
 * impossible numbers.
 */
namespace BlockQuorvel.Gameplay.Tests.Online;

public sealed class LeaderboardTextsTests
{
    /// <summary>
    /// A negative total is shown as 0, and exactly 1 takes the singular with or without the sync
    /// note.
    /// </summary>
    [Theory]
    [InlineData(12, true, "12 players")]
    [InlineData(1, false, "1 player  (not synced)")]
    [InlineData(1, true, "1 player")]
    [InlineData(-3, true, "0 players")]
    public void The_status_counts_players_and_says_when_the_player_was_not_sent(int total, bool synced, string text) =>
        Assert.Equal(text, LeaderboardTexts.Status(total, synced));

    /// <summary>
    /// Null and 0 both mean unranked; ranks carry no thousands separator, unlike points.
    /// </summary>
    [Theory]
    [InlineData(null, "-")]
    [InlineData(0, "-")]
    [InlineData(1, "#1")]
    [InlineData(1234, "#1234")]
    public void The_rank_reads_hash_and_number_only_for_a_ranked_player(int? rank, string text) =>
        Assert.Equal(text, LeaderboardTexts.Rank(rank));

    [Theory]
    [InlineData(0, "0 points")]
    [InlineData(1, "1 point")]
    [InlineData(1250, "1,250 points")]
    public void Points_are_named_so_they_are_not_taken_for_coins(long points, string text) =>
        Assert.Equal(text, LeaderboardTexts.PointsNamed(points));
}
