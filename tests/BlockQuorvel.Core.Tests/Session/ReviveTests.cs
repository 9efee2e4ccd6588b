/*
 * Covers the revive that lets a lost game go on with new pieces, and the strategy that picks them.
 * Lost plays a scripted game to its end on a checkerboard; the tests then call Revive with either
 * a fixed list of shapes or the real fitting strategy. A revive replaces the tray but leaves the
 * board alone, and it counts as used only if it succeeds.
 */
namespace BlockQuorvel.Core.Tests.Session;

using static BlockQuorvel.Core.Tests.Fixtures;

public class ReviveTests
{
    /// <summary>
    /// Ignores the board and the count and deals one piece per id, so callers pass three ids to
    /// fill the tray, including sets that the real strategy would not choose.
    /// </summary>
    private sealed class FixedStrategy(params string[] ids) : IReviveStrategy
    {
        public IReadOnlyList<Piece> CreateRevivePieces(BlockQuorvel.Core.Board board, int count) => [.. ids.Select(id => Piece(id))];
    }

    /// <summary>
    /// The three O1 moves empty the tray and the next set is three O3, which fit nowhere on the
    /// checkerboard.
    /// </summary>
    private static GameSession Lost()
    {
        var session = Session("O1", "O1", "O1", "O3");
        session.Start();
        Draw(session.Board, Checkerboard);
        session.TryPlace(0, new GridCoord(1, 0));
        session.TryPlace(1, new GridCoord(3, 0));
        session.TryPlace(2, new GridCoord(5, 0));
        Assert.True(session.IsGameOver);
        return session;
    }

    [Fact]
    public void Revive_WorksOncePerGame()
    {
        var session = Session("O1");
        session.Start();
        var strategy = new FittingPiecesReviveStrategy(Library, new SeededRandom(3));
        Assert.False(session.Revive(strategy)); // still playing

        session = Lost();
        var revived = 0;
        session.Revived += () => revived++;
        // Taken before the revive, to show that the new pieces count as one more set while the
        // number of filled cells stays the same.
        var setNumber = session.Tray.SetNumber;
        var filled = session.Board.FilledCellCount;

        Assert.True(session.CanRevive);
        Assert.True(session.Revive(strategy));
        Assert.Equal((false, 1, 1, setNumber + 1, filled), (session.IsGameOver, session.RevivesUsed, revived, session.Tray.SetNumber, session.Board.FilledCellCount));
        Assert.All(session.Tray.AvailablePieces, p => Assert.True(PlacementAnalyzer.CanPlaceAnywhere(session.Board, p.Shape)));
    }

    [Fact]
    public void Revive_IsRefusedForASecondLossAndAllowedAgainAfterStart()
    {
        var session = Lost();
        Assert.True(session.Revive(new FixedStrategy("O3", "O3", "O1")));
        // Column 7 is the last gap in row 0, so this move completes that row. Even with the row
        // cleared, a 3×3 square still reaches into the checkerboard rows below.
        session.TryPlace(2, new GridCoord(7, 0)); // the O1; the squares fit nowhere

        Assert.True(session.IsGameOver);
        Assert.False(session.CanRevive);
        // These pieces would fit, so the refusal comes from the revive already used and not from
        // the strategy.
        Assert.False(session.Revive(new FixedStrategy("O1", "O1", "O1")));

        session.Start();
        Assert.Equal(0, session.RevivesUsed);
    }

    [Fact]
    public void Revive_FailsWhenTheStrategyDealsNothingThatFits()
    {
        var session = Lost();

        var error = Assert.Throws<InvalidOperationException>(() => session.Revive(new FixedStrategy("O3", "O3", "O3")));

        Assert.Equal("Revive kuralı yerleşebilir parça üretmedi.", error.Message);
        Assert.True(session.IsGameOver);
        // A failed revive isn't used up, and the game stays lost.
        Assert.Equal(0, session.RevivesUsed);
        Assert.Throws<ArgumentNullException>(() => session.Revive(null!));
    }

    [Fact]
    public void FittingStrategy_ChoosesOnlyAmongShapesThatFit()
    {
        // Only single free cells: the one shape that fits is "O1".
        var board = BoardFrom(Checkerboard);
        var random = new SeededRandom(9);
        // Same seed as the strategy's generator, so replaying its draws in the same order predicts
        // the colours.
        var expectedColours = new SeededRandom(9);

        var pieces = new FittingPiecesReviveStrategy(Library, random).CreateRevivePieces(board, 3);

        // Per piece: the shape draw (among one fitting shape), then the colour draw.
        var colours = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // The result isn't needed, but the draw must be made: skipping it would shift each
            // colour that follows.
            expectedColours.NextInt(1);
            colours.Add(expectedColours.NextInt(7) + 1);
        }

        Assert.All(pieces, p => Assert.Equal("O1", p.Shape.Id));
        Assert.Equal(colours, pieces.Select(p => p.ColorId));
    }

    [Fact]
    public void FittingStrategy_FailsOnAFullBoardAndOnBadArguments()
    {
        var strategy = new FittingPiecesReviveStrategy(Library, new SeededRandom(1));
        var full = BoardFrom(Enumerable.Repeat("########", 8).ToArray());

        Assert.Equal("Izgarada hiçbir şekil yerleşemiyor; Revive uygulanamaz.", Assert.Throws<InvalidOperationException>(() => strategy.CreateRevivePieces(full, 3)).Message);
        // The board is full here too, so getting this error shows that the count is checked before
        // the search for fitting shapes.
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => strategy.CreateRevivePieces(full, 0)).ParamName);
        Assert.Equal("board", Assert.Throws<ArgumentNullException>(() => strategy.CreateRevivePieces(null!, 3)).ParamName);
        Assert.Equal("random", Assert.Throws<ArgumentNullException>(() => new FittingPiecesReviveStrategy(Library, null!)).ParamName);
    }
}
