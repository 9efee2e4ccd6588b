/*
 * Tests how the board view shows line clears and ice. Praise and shake strength are asked of
 * BoardView directly, while the other tests run a PlayFixture, change its session's board, refresh
 * the view and then inspect the nodes below it.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.Play;

[Collection(App.ArtSourceCollection.Name)]
public sealed class BoardViewTests
{
    [Theory]
    [InlineData(1, null, 0f)]
    [InlineData(2, "GREAT!", 18f)]
    [InlineData(3, "AMAZING!", 22f)]
    [InlineData(5, "INCREDIBLE!", 28f)]
    public void MultiLineClears_ShakeAndPraise_SingleLinesDoNot(int lines, string? praise, float amplitude)
    {
        Assert.Equal(praise, BoardView.PraiseFor(lines)?.Text);
        if (praise is not null)
        {
            Assert.Equal(amplitude, BoardView.ShakeAmplitude(lines));
        }
    }

    [Fact]
    public void AClear_FlashesForItsStaggeredLength_PraisesFourLines_AndReusesItsFlashes()
    {
        // Placing the 2×2 square at (6, 6) completes rows 6 and 7 and columns 6 and 7 at once.
        using var f = new PlayFixture(["O2", "O2", "O2"], "", "", "", "", "", "", "######..", "######..");
        // Rows 6 and 7 lack only columns 6 and 7, and this loop fills those columns down to row 5.
        // The square supplies the last four cells, so 16 cells of the rows and 12 more of the
        // columns clear, 28 in all.
        for (var row = 0; row < 6; row++)
        {
            f.Session.Board.FillCell(new GridCoord(7, row), 1);
            f.Session.Board.FillCell(new GridCoord(6, row), 1);
        }

        f.Playfield.RefreshAll();
        var board = f.Playfield.Board!;
        var origin = board.Node.AnchoredPosition;
        f.Drag(0, f.PointerFor(0, new GridCoord(6, 6)));
        var clear = Assert.Single(f.Placed).LineClear;
        Assert.Equal(4, clear.LineCount);
        var praise = board.Node.Find("Praise")!.GetComponent<Label>()!;
        Assert.Equal("INCREDIBLE!", praise.Text);
        // Read right after the drop, while the shake still holds the board off its place.
        Assert.NotEqual(origin, board.Node.AnchoredPosition);

        // The flashes start one after another, so the wait grows with the number of cleared cells;
        // 0.7 seconds are added for praise and shake to end.
        f.Host.StepSeconds(BoardView.ClearDuration + (BoardView.ClearStaggerPerCell * clear.ClearedCells.Count) + 0.7);
        Assert.Null(board.Node.Find("Praise"));
        Assert.True(System.Numerics.Vector2.Distance(origin, board.Node.AnchoredPosition) < 0.01f, "the shake leaves no offset behind");
        var made = board.FlashImagesCreated;
        Assert.Equal(clear.ClearedCells.Count, made);
        // Finished flashes are switched off but stay under Effects, ready for use again.
        Assert.All(board.Node.Find("Effects")!.Children, c => Assert.False(c.ActiveSelf));

        f.Drag(1, f.PointerFor(1, new GridCoord(0, 0)));
        f.Host.StepSeconds(1);
        Assert.Equal(made, board.FlashImagesCreated);
    }

    /// <summary>
    /// Frost starts at durability 2 and grows denser with 3.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(2, true, 107)]
    [InlineData(3, true, 173)]
    public void Ice_ShowsFrostByDurability(int durability, bool frost, byte alpha)
    {
        using var f = new PlayFixture(["O1"]);
        f.Session.Board.PlaceSpecialBlock(new GridCoord(2, 2), 3, CellItem.Diamond, durability);
        f.Playfield.RefreshAll();
        var tile = PlayfieldTests.Tile(f, 2, 2).Node;

        Assert.Equal(frost, tile.Find("Frost")!.ActiveSelf);
        if (frost)
        {
            Assert.Equal(alpha, tile.Find("Frost")!.GetComponent<Image>()!.Color.A);
        }

        // The diamond must stay visible at each durability, with or without frost.
        Assert.True(tile.Find("Item")!.ActiveSelf);
        Assert.Equal(BoardView.DiamondColor, tile.Find("Item")!.GetComponent<Image>()!.Color);
    }
}
