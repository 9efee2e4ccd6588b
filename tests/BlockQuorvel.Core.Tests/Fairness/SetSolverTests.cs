namespace BlockQuorvel.Core.Tests.Fairness;

using static BlockQuorvel.Core.Tests.Fixtures;

public class SetSolverTests
{
    private static (bool Fast, int FastNodes, bool Plain, int PlainNodes) BothWays(BlockQuorvel.Core.Board board, params Piece[] pieces)
    {
        var fast = BitSearch.IsSolvable(board, pieces, out var fastNodes);
        var plain = SetSolver.IsSolvableByCopying(board, pieces, out var plainNodes);
        Assert.Equal(SetSolver.IsSolvable(board, pieces), fast);
        return (fast, fastNodes, plain, plainNodes);
    }

    [Fact]
    public void EmptyBoard_IsSolvedByTheFirstOriginOfEachPiece() =>
        Assert.Equal((true, 3, true, 3), BothWays(new BlockQuorvel.Core.Board(), Piece("O3"), Piece("I5H"), Piece("L5A")));

    [Fact]
    public void NullOrEmptySets_AreSolvable()
    {
        Assert.True(SetSolver.IsSolvable(new BlockQuorvel.Core.Board(), null));
        Assert.True(SetSolver.IsSolvable(new BlockQuorvel.Core.Board(), []));
        Assert.Equal("board", Assert.Throws<ArgumentNullException>(() => SetSolver.IsSolvable(null!, [])).ParamName);
        Assert.Equal("pieces", Assert.Throws<ArgumentException>(() => SetSolver.IsSolvable(new BlockQuorvel.Core.Board(), [Piece("O1"), null!])).ParamName);
    }

    [Fact]
    public void OneFreeSquare_ThreeSquaresClearTheWholeBoard()
    {
        var rows = Enumerable.Repeat("########", 8).ToArray();
        for (var r = 2; r < 5; r++)
        {
            rows[r] = "##...###";
        }

        var result = BothWays(BoardFrom(rows), Piece("O3"), Piece("O3"), Piece("O3"));

        Assert.Equal((true, 3, true, 3), result);
    }

    [Fact]
    public void ASecondPieceThatFitsOnlyAfterTheFirstClear_IsSolvable()
    {
        // Row 0 lacks one cell; the rest of the board is full. The "O1" completes row 0 and the
        // clear frees it for the "I4H" whichever order is tried first.
        var board = BoardFrom("#######.", "########", "########", "########", "########", "########", "########", "########");

        Assert.Equal((true, 2, true, 2), BothWays(board, Piece("I4H"), Piece("O1")));
    }

    [Fact]
    public void APieceThatNeverFits_MakesTheSetUnsolvable()
    {
        var board = BoardFrom(Checkerboard);

        var result = BothWays(board, Piece("O1"), Piece("O2"));

        // Each single block leaves the rest of the checkerboard without a free domino-sized area.
        Assert.Equal((false, 32, false, 32), result);
    }

    [Fact]
    public void ASearchBeyondTheBudget_CountsAsSolvable()
    {
        // Plenty of room for single blocks, never room for the square: the search gives up after 4000 nodes.
        var board = BoardFrom(Checkerboard);

        var result = BothWays(board, Piece("O1"), Piece("O1"), Piece("O1"), Piece("O3"));

        Assert.Equal((true, 4001, true, 4001), result);
    }

    [Fact]
    public void IceIsDamagedInsideTheSearch()
    {
        // A full row of durability-2 ice stays full after its first clear: only a second clear frees room
        // for the "I4H", and the only way to get one is the "O1" completing the row-and-column crossing again.
        var board = BoardFrom("2222222.", "#######.", "#######.", "#######.", "#######.", "#######.", "#######.", "########");

        var result = BothWays(board, Piece("I4H"), Piece("O1"), Piece("O1"));

        Assert.Equal(result.Plain, result.Fast);
        Assert.Equal(result.PlainNodes, result.FastNodes);
    }

    [Theory]
    [InlineData(28, false)]
    [InlineData(29, true)]
    public void Crowded_From45PercentOfTheCells(int filled, bool crowded)
    {
        var board = new BlockQuorvel.Core.Board();
        for (var i = 0; i < filled; i++)
        {
            board.FillCell(new GridCoord(i % 8, i / 8), 1);
        }

        Assert.Equal(crowded, SetDirector.IsCrowded(board));
    }

    [Fact]
    public void LineCompleters_CountPiecesThatCanFinishARowOrColumn()
    {
        var board = BoardFrom("######..", "........", "........", "........", "........", "........", "........", "........");

        Assert.True(SetDirector.CanCompleteLine(board, Library.Get("I2H")));
        Assert.False(SetDirector.CanCompleteLine(board, Library.Get("O1")));
        Assert.Equal(2, SetDirector.CountLineCompleters(board, [Piece("I2H"), Piece("O1"), Piece("O2")]));
        Assert.Throws<ArgumentNullException>(() => SetDirector.CountLineCompleters(null!, []));
    }

    [Fact]
    public void AnIceLineLeftCompleteByTheLastClear_CountsForEveryFittingShape()
    {
        var board = BoardFrom("22222222", "........", "........", "........", "........", "........", "........", "........");

        Assert.True(SetDirector.CanCompleteLine(board, Library.Get("O1")));
        Assert.True(SetDirector.CanCompleteLineByCopying(board, Library.Get("O1")));
    }
}
