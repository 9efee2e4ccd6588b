/*
 * Checks how ChapterBook groups levels into chapters of ten and turns stored stars into rewards
 * that can be claimed. The tests write a comma-separated star list into an in-memory store, one
 * entry per level from level 1, and ChapterBook reads it through ProgressRepository. Claims go
 * back to the same store under their own key, so a second book built on it sees them. xUnit builds
 * a new instance per test, so no stars or claims carry over.
 */
namespace BlockQuorvel.Gameplay.Tests.Chapters;

public sealed class ChapterBookTests
{
    private readonly MemoryKeyValueStore _store = new();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    public void Levels_fall_into_chapters_of_ten(int level, int chapter) => Assert.Equal(chapter, ChapterBook.ChapterOfLevel(level));

    [Fact]
    public void Chapter_names_and_counts()
    {
        // Only whole chapters count: 155 levels make 15, with five left over, and 9 levels make
        // none.
        Assert.Equal(15, ChapterBook.ChapterCount(155));
        Assert.Equal(0, ChapterBook.ChapterCount(9));
        Assert.Equal("Meadow", ChapterBook.NameOf(16));
        Assert.Equal("Meadow", ChapterBook.NameOf(0));
        Assert.Equal("Eternal Blast", ChapterBook.NameOf(15));
        // Chapter 3 starts after two chapters of ten: 2 × 10 + 1 = 21.
        Assert.Equal(21, ChapterBook.FirstLevel(3));
    }

    [Fact]
    public void Rewards_of_clearing_and_mastering()
    {
        // The clear points in these rows fit 200 + 50 × chapter: 250 for chapter 1, 300 for 2 and
        // 600 for 8.
        Assert.Equal(new Reward(250, 1, 1, 0), ChapterBook.ClearReward(1));
        Assert.Equal(new Reward(600, 1, 1, 1, "ice"), ChapterBook.ClearReward(8));
        Assert.Equal(new Reward(300, 1, 1, 0, "candy"), ChapterBook.ClearReward(2));
        Assert.Equal(new Reward(700, 0, 0, 2), ChapterBook.MasterReward(3));
    }

    [Fact]
    public void A_chapter_is_cleared_with_a_star_on_every_level_and_mastered_from_27_stars()
    {
        var repo = new ProgressRepository(_store);
        var book = new ChapterBook(repo);

        _store.SetString("qv.adventure.stars", "3,3,3,3,3,3,3,3,3,0");
        Assert.False(book.IsCleared(1));
        Assert.False(book.IsMastered(1)); // 27 stars are not enough without all ten levels
        Assert.Equal(9, book.LevelsCompletedIn(1));

        // The book was built before this write, so it must read stars afresh rather than keep a
        // copy from construction.
        _store.SetString("qv.adventure.stars", "3,3,3,3,3,3,3,3,1,1");
        Assert.True(book.IsCleared(1));
        Assert.False(book.IsMastered(1)); // 26 stars
        Assert.Equal(26, book.StarsIn(1));

        // Level 10 goes from 1 star to 2, which lifts the chapter from 26 to 27.
        repo.RecordLevelResult(10, 2);
        Assert.True(book.IsMastered(1)); // 27 stars
        Assert.False(book.IsCleared(2));
        Assert.False(book.IsCleared(0));
    }

    [Fact]
    public void Claims_are_paid_once_and_counted()
    {
        var repo = new ProgressRepository(_store);
        _store.SetString("qv.adventure.stars", string.Join(',', Enumerable.Repeat("3", 10).Concat(Enumerable.Repeat("1", 10))));
        var book = new ChapterBook(repo);

        Assert.Equal(3, book.ClaimableCount(25)); // clear and master of 1, clear of 2
        Assert.Equal(3, book.ClaimableCount(20));
        Assert.Equal(2, book.ClaimableCount(19)); // chapter 2 is not whole
        Assert.Equal(ChapterBook.ClearReward(1), book.ClaimClear(1));
        Assert.Null(book.ClaimClear(1));
        Assert.Null(book.ClaimMaster(2));
        Assert.Null(book.ClaimClear(3));
        Assert.NotNull(book.ClaimMaster(1));
        Assert.Equal("c1,m1", _store.GetString("qv.chapters.claimed", null));
        // What remains is the clear reward of chapter 2. ClearedCount below ignores claims and
        // still gives 2.
        Assert.Equal(1, book.ClaimableCount(20));
        Assert.Equal(2, book.ClearedCount(20));

        var reloaded = new ChapterBook(repo);
        Assert.True(reloaded.IsClearClaimed(1));
        Assert.True(reloaded.IsMasterClaimed(1));
        Assert.False(reloaded.IsClearClaimed(2));
    }
}
