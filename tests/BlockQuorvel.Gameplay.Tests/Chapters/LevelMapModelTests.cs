/*
 * Checks how LevelMapModel turns stored stars into completed, active and locked nodes. Stars go
 * into the in-memory store first, then the map is built over a ProgressRepository with a given
 * level count. Progress is read as an unbroken run from level 1, and the first level without stars
 * is the active one and the initial selection.
 */
namespace BlockQuorvel.Gameplay.Tests.Chapters;

public sealed class LevelMapModelTests
{
    private readonly MemoryKeyValueStore _store = new();

    [Fact]
    public void Stars_after_a_gap_stay_locked()
    {
        _store.SetString("qv.adventure.stars", "2,3,0,0,1");
        var map = new LevelMapModel(new ProgressRepository(_store), 20);

        // Level 3 has no stars, so the run ends there. The star stored for level 5 is neither
        // shown nor counted: the total is 2 + 3 = 5.
        Assert.Equal(new LevelNode(1, LevelNodeState.Completed, 2), map.Get(1));
        Assert.Equal(new LevelNode(2, LevelNodeState.Completed, 3), map.Get(2));
        Assert.Equal(new LevelNode(3, LevelNodeState.Active, 0), map.Get(3));
        Assert.Equal(new LevelNode(5, LevelNodeState.Locked, 0), map.Get(5));
        Assert.All(map.Nodes.Skip(3), n => Assert.Equal(LevelNodeState.Locked, n.State));
        Assert.Equal(5, map.TotalStars);
        Assert.Equal(3, map.SelectedLevel);
        Assert.False(map.CanPlay(5));
        Assert.False(map.Select(5));
        Assert.True(map.Select(1));
        Assert.Equal(1, map.SelectedLevel);
        // Numbers outside 1 to 20 simply cannot be played, whereas Get throws for a level outside
        // the map.
        Assert.False(map.CanPlay(0));
        Assert.False(map.CanPlay(21));
    }

    [Fact]
    public void A_fully_starred_map_is_all_completed()
    {
        _store.SetString("qv.adventure.stars", "1,2,3");
        var map = new LevelMapModel(new ProgressRepository(_store), 3);

        Assert.All(map.Nodes, n => Assert.Equal(LevelNodeState.Completed, n.State));
        // With all three levels completed there is no active node, and the highest unlocked level
        // stops at the level count instead of moving on to 4.
        Assert.Equal(3, map.HighestUnlockedLevel);
        Assert.Equal(6, map.TotalStars);
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        var repo = new ProgressRepository(_store);
        Assert.Equal("progress", Assert.Throws<ArgumentNullException>(() => new LevelMapModel(null!, 5)).ParamName);
        var count = Assert.Throws<ArgumentOutOfRangeException>(() => new LevelMapModel(repo, 0));
        Assert.Equal("levelCount", count.ParamName);
        // StartsWith is used because the framework appends the parameter name to the message of an
        // ArgumentOutOfRangeException.
        Assert.StartsWith("En az 1 seviye olmalı.", count.Message, StringComparison.Ordinal);
        var level = Assert.Throws<ArgumentOutOfRangeException>(() => new LevelMapModel(repo, 5).Get(6));
        Assert.Equal("level", level.ParamName);
        Assert.StartsWith("Geçersiz seviye.", level.Message, StringComparison.Ordinal);
    }
}
