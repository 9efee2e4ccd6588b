namespace BlockQuorvel.Core.Tests.SelfPlay;

public sealed class MovePolicyTests
{
    // The greedy bot scores a drop without copying the board: for every origin the piece fits, the lines and
    // the blocks left must be what placing it on a copy and clearing that copy's lines give.
    public static TheoryData<string, string, string[]> Boards => new()
    {
        { "an empty board clears nothing", "I4H", ["........", "........", "........", "........", "........", "........", "........", "........"] },
        { "a row and a column completed at a crossing", "I4H",
            ["##....##", "..#.....", "..#.....", "..#.....", "..#.....", "..#.....", "..#.....", "..#....."] },
        { "ice in a completed line stays, weakened", "O2",
            ["23####..", "23####..", "........", "........", "......3.", "......2.", "......#.", "......#."] },
        { "items go with their blocks", "I3V",
            ["D######.", "S######.", "#######.", "........", "........", "........", "........", "........"] },
        { "two rows and two columns at once", "O2",
            ["###..###", "###..###", ".......#", "...##..#", "...##...", "...##...", "...##...", "...##..."] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_drop_is_scored_as_placing_it_on_a_copy_and_clearing_would(string why, string shapeId, string[] picture)
    {
        var board = Fixtures.BoardFrom(picture);
        var shape = Fixtures.Library.Get(shapeId);
        var origins = PlacementAnalyzer.FindValidOrigins(board, shape);
        Assert.NotEmpty(origins);
        foreach (var origin in origins)
        {
            var copy = board.Clone();
            copy.TryPlace(shape, origin, 2);
            var lines = copy.ClearCompletedLines().LineCount;

            Assert.True((lines, copy.FilledCellCount) == MovePolicy.AfterDrop(board, shape, origin), $"{why}: at {origin}");
        }
    }
}
