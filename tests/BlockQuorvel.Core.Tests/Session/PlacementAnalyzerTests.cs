/*
 * Checks the search for places where a shape fits and the game-over rule built on it. Small drawn
 * boards make the expected origins easy to verify by hand. A game is over only if there are pieces
 * and none of them fits anywhere.
 */
namespace BlockQuorvel.Core.Tests.Session;

using static BlockQuorvel.Core.Tests.Fixtures;

public class PlacementAnalyzerTests
{
    [Fact]
    public void ValidOrigins_AreListedRowByRow()
    {
        var board = BoardFrom("#..", "...", "..#");

        // O2 at (0, 0) would hit the filled corner and at (1, 1) the one at (2, 2), which leaves
        // two of the four origins inside a 3×3 board.
        Assert.Equal([new(1, 0), new(0, 1)], PlacementAnalyzer.FindValidOrigins(board, Library.Get("O2")));
        Assert.True(PlacementAnalyzer.CanPlaceAnywhere(board, Library.Get("O2")));
        Assert.False(PlacementAnalyzer.CanPlaceAnywhere(board, Library.Get("I4H"))); // wider than the board
        Assert.Empty(PlacementAnalyzer.FindValidOrigins(board, Library.Get("O3")));
    }

    [Fact]
    public void GameOver_NeedsPiecesAndNoneThatFits()
    {
        var board = BoardFrom(Checkerboard);

        Assert.False(PlacementAnalyzer.IsGameOver(board, [])); // nothing left to place is not a loss
        Assert.True(PlacementAnalyzer.IsGameOver(board, [Piece("O2"), Piece("I2V")]));
        Assert.False(PlacementAnalyzer.IsGameOver(board, [Piece("O2"), Piece("O1")]));
        // The scan stops at the first piece that fits, before it reaches the null.
        Assert.False(PlacementAnalyzer.IsGameOver(board, [Piece("O1"), null!]));
        // Here O2 doesn't fit, so the scan reaches the null. Assert.Throws wants the exact type,
        // so an ArgumentNullException would fail.
        var error = Assert.Throws<ArgumentException>(() => PlacementAnalyzer.IsGameOver(board, [Piece("O2"), null!]));
        Assert.Equal("availablePieces", error.ParamName);
        Assert.StartsWith("Parça listesi null içeremez.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Arguments_AreChecked()
    {
        var board = new BlockQuorvel.Core.Board();

        // Even with no pieces to scan, a null board must be rejected.
        Assert.Equal("board", Assert.Throws<ArgumentNullException>(() => PlacementAnalyzer.IsGameOver(null!, [])).ParamName);
        Assert.Equal("availablePieces", Assert.Throws<ArgumentNullException>(() => PlacementAnalyzer.IsGameOver(board, null!)).ParamName);
        Assert.Equal("shape", Assert.Throws<ArgumentNullException>(() => PlacementAnalyzer.FindValidOrigins(board, null!)).ParamName);
        Assert.Equal("board", Assert.Throws<ArgumentNullException>(() => PlacementAnalyzer.CanPlaceAnywhere(null!, Library.Get("O1"))).ParamName);
    }
}
