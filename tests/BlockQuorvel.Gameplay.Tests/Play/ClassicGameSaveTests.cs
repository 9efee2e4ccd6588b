/*
 * Checks that a classic game survives a round trip through the key-value store and that a broken
 * record is cleaned up without harming other keys.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Play;

public class ClassicGameSaveTests
{
    [Fact]
    public void ASavedGame_IsCommittedAndComesBackTheSame()
    {
        var store = new MemoryKeyValueStore();
        var games = new ClassicGameSave(store);
        var game = ClassicGame.Create(42);
        game.StartNew();
        game.Session.TryPlace(0, PlacementAnalyzer.FindValidOrigins(game.Session.Board, game.Session.Tray.Slots[0].Piece!.Shape)[0]);
        game.MoveCount = 1;

        games.Save(game);

        Assert.Equal(1, store.SaveCount);
        var loaded = games.Load(500, out var warning);
        Assert.Null(warning);
        // Comparing the serialized forms covers the saved state in one step; the best score is
        // checked apart because it comes from the argument to Load.
        Assert.Equal(game.Save(), loaded!.Save());
        Assert.Equal(500, loaded.Session.Score.BestScore);
    }

    [Fact]
    public void AnUnreadableGame_IsDroppedWithAWarning_AndNothingElseIsTouched()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(ClassicGameSave.Key, "QVCG1|broken");
        store.SetInt("qv.coins", 300);
        var games = new ClassicGameSave(store);

        Assert.Null(games.Load(0, out var warning));

        Assert.NotNull(warning);
        Assert.False(store.HasKey(ClassicGameSave.Key));
        Assert.Equal(300, store.GetInt("qv.coins", 0));
        // The first Load removed the broken record, so the second finds none, which is an ordinary
        // state and gives no warning.
        Assert.Null(games.Load(0, out warning));
        Assert.Null(warning);
    }
}
