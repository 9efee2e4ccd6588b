/*
 * Checks how MedalBook unlocks medals from a snapshot of metrics and keeps them as a
 * comma-separated id list under one store key. The book loads that list when it is built, Evaluate
 * returns just the medals newly reached, and the list is rewritten if there are any. The remaining
 * tests cover the checks on definitions, whose ids must fit that list format.
 */
namespace BlockQuorvel.Gameplay.Tests.Achievements;

public sealed class MedalBookTests
{
    /// <summary>
    /// Fresh for each test, because xUnit creates a new class instance per test method.
    /// </summary>
    private readonly MemoryKeyValueStore _store = new();

    [Fact]
    public void One_line_unlocks_the_first_medal_once()
    {
        var book = new MedalBook(_store, AchievementCatalog.Definitions);
        var snapshot = new MedalSnapshot().Set(MedalMetric.LinesCleared, 1);

        Assert.Equal(["first_line"], book.Evaluate(snapshot).Select(d => d.Id));
        Assert.Equal("first_line", _store.GetString("qv.medals", null));

        // Overwriting the stored list behind the book's back makes a needless write visible: a
        // second save would replace the sentinel. The book answers from memory, so first_line
        // still counts as unlocked.
        _store.SetString("qv.medals", "sentinel");
        Assert.Empty(book.Evaluate(snapshot));
        Assert.Equal("sentinel", _store.GetString("qv.medals", null)); // nothing new: nothing written
    }

    [Fact]
    public void Medals_on_the_unlock_count_wait_for_the_next_pass()
    {
        var book = new MedalBook(_store, AchievementCatalog.Definitions);
        var snapshot = new MedalSnapshot().Set(MedalMetric.LinesCleared, 100).Set(MedalMetric.BestCombo, 3);

        // This pass brings the unlock count to 3, yet ach_3 is not among the results, because the
        // snapshot was filled before the pass and is not updated by it.
        Assert.Equal(["first_line", "lines_100", "combo_3"], book.Evaluate(snapshot).Select(d => d.Id));
        // The caller has to feed the new count back into the snapshot. With AchievementsUnlocked
        // at 3 the second pass finds ach_3 alone.
        Assert.Equal(["ach_3"], book.Evaluate(snapshot.Set(MedalMetric.AchievementsUnlocked, book.UnlockedCount)).Select(d => d.Id));
        Assert.Equal("first_line,lines_100,combo_3,ach_3", _store.GetString("qv.medals", null));
    }

    [Fact]
    public void Stored_ids_are_kept_in_definition_order_and_unknown_ones_drop_out()
    {
        // The order here is deliberately not the definition order, and one id has no definition.
        _store.SetString("qv.medals", "combo_3,retired_medal,first_line");
        var book = new MedalBook(_store, AchievementCatalog.Definitions);

        Assert.Equal(2, book.UnlockedCount);
        Assert.True(book.IsUnlocked("combo_3"));
        Assert.False(book.IsUnlocked("retired_medal"));
        Assert.False(book.IsUnlocked(null));

        book.Evaluate(new MedalSnapshot().Set(MedalMetric.ClassicBestScore, 2000));
        // The stored list changes when a new medal causes a write. It then comes out in definition
        // order, without retired_medal.
        Assert.Equal("first_line,combo_3,score_2k", _store.GetString("qv.medals", null));
    }

    [Fact]
    public void Definitions_are_checked()
    {
        var a = new MedalDefinition("a", MedalMetric.TotalPoints, 1);
        // Without a title the id is used, and without a description the text is empty.
        Assert.Equal("a", a.Title);
        Assert.Equal(string.Empty, a.Description);

        // Two definitions clash on the id alone, even though their metric and threshold differ.
        var dup = Assert.Throws<ArgumentException>(() => new MedalBook(_store, [a, new MedalDefinition("a", MedalMetric.BestCombo, 2)]));
        Assert.Equal("definitions", dup.ParamName);
        Assert.StartsWith("Medal listesi null ya da tekrar eden kimlik içeremez.", dup.Message, StringComparison.Ordinal);
        Assert.Equal("definitions", Assert.Throws<ArgumentException>(() => new MedalBook(_store, [a, null!])).ParamName);
        Assert.Equal("store", Assert.Throws<ArgumentNullException>(() => new MedalBook(null!, [a])).ParamName);
        Assert.Equal("definitions", Assert.Throws<ArgumentNullException>(() => new MedalBook(_store, null!)).ParamName);
        Assert.Equal("snapshot", Assert.Throws<ArgumentNullException>(() => new MedalBook(_store, [a]).Evaluate(null!)).ParamName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("a,b")]
    public void A_medal_id_must_be_usable_in_a_comma_list(string id)
    {
        // The comma separates ids in the stored list, so an id such as "a,b" would be read back as
        // two medals.
        var ex = Assert.Throws<ArgumentException>(() => new MedalDefinition(id, MedalMetric.TotalPoints, 1));
        Assert.Equal("id", ex.ParamName);
        Assert.StartsWith("Medal kimliği boş olamaz ve virgül içeremez.", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_threshold_must_be_positive(long threshold)
    {
        // Zero is refused as well as negative values; a threshold of 0 would be met by a player
        // who has done nothing.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new MedalDefinition("x", MedalMetric.TotalPoints, threshold));
        Assert.Equal("threshold", ex.ParamName);
        Assert.StartsWith("Eşik pozitif olmalı.", ex.Message, StringComparison.Ordinal);
    }
}
