namespace BlockQuorvel.Core.Tests.Fairness;

using static BlockQuorvel.Core.Tests.Fixtures;

/// <summary>
/// The bit-mask search must give exactly the answers and node counts of the plain search that copies
/// the board for every placement, on boards of any size, with ice, and when the budget runs out.
/// </summary>
public class SearchEquivalenceTests
{
    private static BlockQuorvel.Core.Board RandomBoard(SeededRandom random, bool checkered)
    {
        // Mostly the game's 8×8; the odd sizes check the row masks at their limits (1 and 32 columns).
        var sizes = new[] { 8, 8, 8, 8, 1, 5, 7, 10, 32 };
        var width = checkered ? 8 : sizes[random.NextInt(sizes.Length)];
        var height = random.NextInt(4) == 0 ? sizes[random.NextInt(sizes.Length)] : width;
        var board = new BlockQuorvel.Core.Board(width, height);
        var fill = 30 + random.NextInt(60); // percent
        // One board in ten starts as a checkerboard: room for many small placements, none for big ones,
        // which drives searches into the budget.
        for (var row = 0; row < height; row++)
        {
            // Some rows and columns start complete so that clears happen before any placement.
            var solidRow = random.NextInt(12) == 0;
            for (var column = 0; column < width; column++)
            {
                var wanted = checkered ? (row + column) % 2 == 0 || random.NextInt(100) < fill / 4 : random.NextInt(100) < fill;
                if (!solidRow && !wanted)
                {
                    continue;
                }

                var durability = random.NextInt(5) switch { 0 => 2, 1 => 3, _ => 1 };
                board.PlaceSpecialBlock(new GridCoord(column, row), 1 + random.NextInt(7), (CellItem)random.NextInt(3), durability);
            }
        }

        return board;
    }

    [Fact]
    public void BitSearch_MatchesThePlainSearchOnRandomBoards()
    {
        var random = new SeededRandom(20261223);
        var exhausted = 0;
        var unsolvable = 0;
        for (var round = 0; round < 1000; round++)
        {
            var checkered = random.NextInt(10) == 0;
            var board = RandomBoard(random, checkered);
            // Mostly the first 17 shapes (squares, lines, small corners): they fit in many places.
            var pieces = Enumerable.Range(0, 1 + random.NextInt(4))
                .Select(_ => new Piece(Library.Shapes[random.NextInt(random.NextInt(2) == 0 ? 17 : Library.Count)], 1 + random.NextInt(7)))
                .ToList();
            if (checkered)
            {
                // Single blocks fit almost anywhere on a checkerboard; a fourth piece that fits nowhere
                // makes the search try every arrangement of them.
                pieces.InsertRange(random.NextInt(pieces.Count + 1), [Piece("O1"), Piece("O1"), Piece("O1")]);
            }

            var before = board.Clone();

            var fast = BitSearch.IsSolvable(board, pieces, out var fastNodes);
            var plain = SetSolver.IsSolvableByCopying(board, pieces, out var plainNodes);

            Assert.True((plain, plainNodes) == (fast, fastNodes), $"round {round}: plain {plain}/{plainNodes}, fast {fast}/{fastNodes}");
            exhausted += plainNodes > SetSolver.NodeBudget ? 1 : 0;
            unsolvable += plain ? 0 : 1;
            foreach (var shape in pieces.Select(p => p.Shape))
            {
                Assert.Equal(SetDirector.CanCompleteLineByCopying(board, shape), BitSearch.CanCompleteLine(board, shape));
            }

            AssertSameCells(before, board);
        }

        // The sample must reach the interesting branches, not only easy wins.
        Assert.InRange(exhausted, 20, 1000);
        Assert.InRange(unsolvable, 50, 1000);
    }

    private static void AssertSameCells(BlockQuorvel.Core.Board expected, BlockQuorvel.Core.Board actual)
    {
        Assert.Equal(expected.FilledCellCount, actual.FilledCellCount);
        for (var row = 0; row < expected.Height; row++)
        {
            for (var column = 0; column < expected.Width; column++)
            {
                var c = new GridCoord(column, row);
                Assert.Equal(expected.GetDurability(c), actual.GetDurability(c));
            }
        }
    }
}
