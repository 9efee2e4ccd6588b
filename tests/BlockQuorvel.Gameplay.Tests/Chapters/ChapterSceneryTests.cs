/*
 * Checks that chapter looks are distinct and that any chapter number gives one.
 */
namespace BlockQuorvel.Gameplay.Tests.Chapters;

public sealed class ChapterSceneryTests
{
    [Fact]
    public void Every_chapter_of_the_adventure_has_a_look_of_its_own_and_neighbours_never_share_one()
    {
        var looks = Enumerable.Range(1, ChapterScenery.Count).Select(ChapterScenery.For).ToList();
        Assert.Equal(ChapterScenery.Count, looks.Select(l => (l.Top, l.Bottom)).Distinct().Count());
        for (int i = 1; i < looks.Count; i++)
        {
            // Sharing either the motif or the accent is allowed, but not both. The list starts at
            // 0, so looks[i] belongs to chapter i + 1.
            Assert.True(looks[i].Motif != looks[i - 1].Motif || looks[i].Accent != looks[i - 1].Accent, $"chapters {i} and {i + 1}");
        }
    }

    /// <summary>
    /// The looks repeat every 15 chapters: 16 and 31 are 1 + 15 and 1 + 30.
    /// </summary>
    [Theory]
    [InlineData(16, 1)]
    [InlineData(31, 1)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    public void Chapters_past_the_last_start_over_and_nonsense_gives_the_first(int chapter, int sameAs) =>
        Assert.Equal(ChapterScenery.For(sameAs), ChapterScenery.For(chapter));
}
