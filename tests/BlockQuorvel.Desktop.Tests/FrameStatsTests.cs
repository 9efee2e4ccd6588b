/*
 * Feeds hand-made frames to FrameStats and checks the figures and the text it derives from them.
 * Record adds each frame to the overall totals, to its scene's and, when a PlayFrame is given, to
 * the play totals; Report, SceneTable and Summary then turn the totals into text. The inputs are
 * small enough to work out every expected number by hand.
 */
using BlockQuorvel.Desktop;

namespace BlockQuorvel.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Theory]
    [InlineData(50, 50)]
    [InlineData(99, 99)]
    [InlineData(100, 100)]
    [InlineData(0, 1)]
    public void Percentiles_use_the_nearest_rank(double percentile, double expected)
    {
        // Holds 100 down to 1, so Percentile has to order the values itself. With a hundred values
        // the rank equals the percentile, and percentile 0 is raised to the first rank, giving 1.
        double[] values = Enumerable.Range(1, 100).Select(i => (double)(101 - i)).ToArray(); // unsorted on purpose

        Assert.Equal(expected, FrameStats.Percentile(values, percentile));
    }

    [Fact]
    public void The_report_counts_allocations_only_after_the_first_second()
    {
        // The 1000 bytes of the first frame count as a frame but not as an allocation: 30 + 10 =
        // 40 bytes over 2 frames gives 20. The median of 1.5 ms is 1 + 0.5; the third figure, 2,
        // is not part of it.
        var stats = new FrameStats();
        stats.Record(1, 0.5, 2, 1000, afterFirstSecond: false);
        stats.Record(1, 0.5, 2, 30, afterFirstSecond: true);
        stats.Record(1, 0.5, 2, 10, afterFirstSecond: true);

        string report = stats.Report(540, 960);

        Assert.Contains("3 frames at 540x960", report);
        Assert.Contains("median 1.500 ms", report);
        Assert.Contains("20 bytes/frame (40 bytes over 2 frames)", report);
    }

    [Fact]
    public void Each_screen_keeps_its_own_worst_frames_bytes_and_collections_and_a_screenshot_frame_is_left_out()
    {
        var stats = new FrameStats();
        stats.Record(1, 1, 0, 500, false, "Menu", false, 0, 0, 0);
        stats.Record(6, 3, 0, 40, true, "Menu", false, 1, 0, 0);     // 9 ms: over the budget
        stats.Record(2, 30, 0, 0, true, "Menu", true, 0, 0, 0);      // the screenshot frame
        stats.Record(10, 10, 0, 8, true, "Play", false, 1, 1, 1);    // 20 ms: over both
        stats.Record(1, 0, 0, 0, true, "Play", false, 0, 0, 0);

        var menu = stats.Scenes.Single(s => s.Name == "Menu");
        var play = stats.Scenes.Single(s => s.Name == "Play");

        // The first frame's 500 bytes fall in the first second, so Menu averages 40 bytes over its
        // one later frame. The screenshot frame's 32 ms appear in neither the maximum nor the
        // over-budget counts; it only raises Screenshots.
        Assert.Equal((2, 9.0, 1, 0, 40.0, 1, 1), (menu.Frames, menu.Max, menu.Over8, menu.Over16, menu.BytesPerFrame, menu.Gen0, menu.Screenshots));
        // Both frames come after the first second, so the 8 bytes average to 4. The 20 ms frame
        // counts as over 8 and also as over 16.
        Assert.Equal((2, 20.0, 1, 1, 4.0, 1, 1, 1), (play.Frames, play.Max, play.Over8, play.Over16, play.BytesPerFrame, play.Gen0, play.Gen1, play.Gen2));
        Assert.Equal(["Menu", "Play"], stats.Scenes.Select(s => s.Name));
        Assert.Contains("Play", stats.SceneTable());
    }

    [Fact]
    public void Idle_and_drag_frames_are_counted_apart_and_play_frames_sum_up_the_bots_share()
    {
        var stats = new FrameStats();
        stats.Record(1, 1, 0, 900, true, "Play", false, 0, 0, 0, 0, FrameKind.Other, new FrameStats.PlayFrame(0.5, 800)); // a bot move
        stats.Record(1, 1, 0, 0, true, "Play", false, 0, 0, 0, 0, FrameKind.Idle, new FrameStats.PlayFrame(0.5, 0));
        stats.Record(1, 1, 0, 10, true, "Play", false, 0, 0, 0, 0, FrameKind.Idle, new FrameStats.PlayFrame(0.5, 0));
        stats.Record(1, 1, 0, 24, true, "Play", false, 1, 0, 0, 0, FrameKind.Dragging, new FrameStats.PlayFrame(0.5, 0));
        stats.Record(1, 1, 0, 50, true, "Play", true, 0, 0, 0, 0, FrameKind.Idle, null);                                  // screenshot: left out
        stats.Record(1, 1, 0, 6, true, "Menu", false, 0, 0, 0, 0, FrameKind.Idle, null);

        var play = stats.Scenes.Single(s => s.Name == "Play");
        Assert.Equal((2, 10L, 1, 24L), (play.IdleFrames, play.IdleBytes, play.DragFrames, play.DragBytes));
        // Adds the Menu frame's 6 idle bytes to Play's 10, so the report below shows 16 / 3 = 5.3,
        // while Play's own cell in the scene table shows 10 / 2 = 5.
        Assert.Equal((3, 16L, 1, 24L), (stats.IdleFrames, stats.IdleBytes, stats.DragFrames, stats.DragBytes));
        Assert.Contains("5 (2)", stats.SceneTable());
        Assert.Contains("idle frames: 5.3 (3) bytes/frame (frames); a player's drag: 24 (1)", stats.Report(1, 1));

        // 934 bytes of play, 800 of them the bot's: with a young generation of 900 the bot's bytes explain the
        // collection, with 100 the rest alone fills it, with 1000 play did not fill one at all.
        Assert.Equal((4, 2.0, 934L, 800L, 1, 1), (stats.Play.Frames, stats.Play.Seconds, stats.Play.Bytes, stats.Play.BotBytes, stats.Play.Gen0, stats.Play.DragFrames));
        Assert.Contains("without the bot's bytes there would have been none", stats.Play.Summary(900));
        Assert.Contains("the bot's bytes do not explain", stats.Play.Summary(100));
        Assert.Contains("it had filled before play", stats.Play.Summary(1000));
        // 934 - 800 = 134 bytes in 2 seconds of play, times 30 for a minute, is 4020.
        Assert.Contains("the rest 134 bytes (4020 a minute)", stats.Play.Summary(1000));
        // Must come before NoteCollection, since the sentence appears once a collection has been
        // noted.
        Assert.DoesNotContain("the last collection", stats.Play.Summary(1000));
        stats.Play.NoteCollection(new FrameStats.PlayFigures.Collection(2, 300, 9000));
        Assert.Contains("the last collection in play: generation 2; before it the young generation held 300 bytes and the large objects 9000", stats.Play.Summary(1000));
    }

    [Fact]
    public void An_empty_report_prints_zeros()
    {
        // An empty span has no rank to pick, so the result is zero instead of an index error.
        Assert.Equal(0, FrameStats.Percentile(ReadOnlySpan<double>.Empty, 50));
        Assert.Contains("0 frames", new FrameStats(4).Report(1, 1));
    }
}
