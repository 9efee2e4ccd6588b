/*
 * Drives the playfield with simulated pointer and keyboard input, then checks what reaches the
 * game session and what the board and tray show. Each test builds a PlayFixture from shape ids,
 * which fill the tray slots in order, and from board rows in which '#' is a filled cell. Drag
 * takes its target from PointerFor, so a test names the origin cell it wants instead of a screen
 * position. After raw pointer calls a test steps the host before it asserts, and it runs glides
 * and callouts out with StepSeconds. Finished moves collect in Placed.
 */
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Play;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection(App.ArtSourceCollection.Name)]
public sealed class PlayfieldTests
{
    // Row 7 is full but for its first two cells: a 2×2 square at (0, 6) completes it.
    private static readonly string[] AlmostFullRow = ["", "", "", "", "", "", "", "..######"];

    /// <summary>
    /// The square covers columns 0 and 1 of rows 6 and 7. Row 7 becomes full and is cleared, so (5,
    /// 7) is empty, while (0, 6) stays filled: row 6 is not complete, and cells above a cleared
    /// line do not fall.
    /// </summary>
    [Fact]
    public void ADropOnTheBoard_PlacesScoresAndClearsThroughTheSession()
    {
        using var f = new PlayFixture(["O2", "O1", "O1"], AlmostFullRow);

        f.Drag(0, f.PointerFor(0, new GridCoord(0, 6)));

        var move = Assert.Single(f.Placed);
        Assert.Equal(new GridCoord(0, 6), move.Origin);
        Assert.Equal(1, move.LineClear.LineCount);
        Assert.True(f.Session.Board.IsCellEmpty(new GridCoord(5, 7)));
        Assert.False(f.Session.Board.IsCellEmpty(new GridCoord(0, 6)));
        Assert.Null(f.Playfield.Tray!.GetView(0));
        Assert.Equal(-1, f.Playfield.DraggedSlot);
        var texts = f.Playfield.Board!.Node.GetComponentsInChildren<Label>(includeInactive: false).Select(l => l.Text).ToList();
        Assert.Contains("+" + move.Score!.Total, texts);
        // One clear only brings the combo to level 1, which has no callout.
        Assert.DoesNotContain(texts, t => t.StartsWith("COMBO", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows 5, 6 and 7 lack only column 7, so each single cell clears one row and the combo climbs
    /// 1, 2, 3. The callout starts at level 2, hence the null for the first move.
    /// </summary>
    [Fact]
    public void ClearsMoveAfterMove_ShowTheComboReachedByEachMove()
    {
        using var f = new PlayFixture(["O1", "O1", "O1"], "", "", "", "", "", "#######.", "#######.", "#######.");
        // Gives null when no active label starts with COMBO, which the first move relies on.
        string? Combo() => f.Playfield.Board!.Node.GetComponentsInChildren<Label>(includeInactive: false)
            .Select(l => l.Text).LastOrDefault(t => t.StartsWith("COMBO", StringComparison.Ordinal));

        var shown = new List<string?>();
        for (var row = 7; row >= 5; row--)
        {
            // The number of moves made so far is also the next unused slot: 0, then 1, then 2.
            f.Drag(f.Placed.Count, f.PointerFor(f.Placed.Count, new GridCoord(7, row)));
            f.Host.StepSeconds(0.3); // the callout follows the points a moment later
            shown.Add(Combo());
            f.Host.StepSeconds(FloatingTextLayer.Duration + 0.2); // and is gone before the next move
        }

        Assert.Equal([1, 2, 3], f.Placed.Select(m => m.Score!.ComboAfter.Level));
        Assert.Equal([null, "COMBO x2", "COMBO x3"], shown);
    }

    /// <summary>
    /// A preview has two looks. Where the drop would complete a line, the previewed cells and the
    /// cells already in that line take the full piece colour; elsewhere only the covered cells
    /// change, to the paler preview colour. Moving away must undo the first look completely.
    /// </summary>
    [Fact]
    public void WhileDragging_TheBoardShowsThePreviewAndTheLineItWouldComplete()
    {
        using var f = new PlayFixture(["O2", "O1", "O1"], AlmostFullRow);
        var piece = f.Palette.GetPieceColor(1);

        f.Drag(0, f.PointerFor(0, new GridCoord(0, 6)), release: false);
        Assert.Equal(piece, Tile(f, 0, 6).Color);
        Assert.Equal(piece, Tile(f, 5, 7).Color);

        f.Input.MovePointer(f.PointerFor(0, new GridCoord(3, 2)));
        f.Host.Step();
        Assert.Equal(f.Palette.GetPreviewColor(1), Tile(f, 3, 2).Color);
        // The filled cell of row 7 gets back its own colour, index 2, after having worn the held
        // piece's colour, index 1.
        Assert.Equal(f.Palette.GetPieceColor(2), Tile(f, 5, 7).Color);
        Assert.Equal(f.Palette.EmptyCell, Tile(f, 0, 6).Color);
    }

    /// <summary>
    /// The tint has to follow the pointer both ways: on over full cells, off over the free rows 6
    /// and 7, on again, and off at release although the piece is then still gliding home.
    /// </summary>
    [Fact]
    public void OverFullCells_TheHeldPieceShowsItWontFit_AndARefusedDropGlidesHomeRatherThanSnapping()
    {
        // Rows 0 to 5 are full: a 2 × 2 square held over them has nowhere near to go.
        using var f = new PlayFixture(["O2", "O1", "O1"], "########", "########", "########", "########", "########", "########");
        var view = f.Playfield.Tray!.GetView(0)!;

        f.Drag(0, f.PointerFor(0, new GridCoord(3, 1)), release: false);
        Assert.True(view.ShowsWontFit);
        // The same image is kept for the later checks, so they see one cell change colour rather
        // than a newly made one.
        var cell = view.Node.GetComponentsInChildren<Image>().First(i => i.Node.Name == "Cell");
        Assert.Equal(PieceView.WontFitTint(f.Palette.GetPieceColor(1)), cell.Color);

        f.Input.MovePointer(f.PointerFor(0, new GridCoord(3, 6)));
        f.Host.Step();
        Assert.False(view.ShowsWontFit);
        Assert.Equal(f.Palette.GetPieceColor(1), cell.Color);

        f.Input.MovePointer(f.PointerFor(0, new GridCoord(3, 1)));
        f.Host.Step();
        Assert.True(view.ShowsWontFit);
        f.Input.ReleasePointer(f.PointerFor(0, new GridCoord(3, 1)));
        f.Host.Step();
        Assert.False(view.ShowsWontFit);
        Assert.Equal(f.Palette.GetPieceColor(1), cell.Color);

        // A tenth of a second later the piece is still on its way, and well clear of its slot.
        float start = view.Node.AnchoredPosition.Length();
        f.Host.StepSeconds(0.1);
        Assert.Equal(1, f.Playfield.ReturningCount);
        // More than a quarter of the distance must be left after 0.1 s. A piece that snapped home
        // would have nothing left and fail here.
        Assert.True(view.Node.AnchoredPosition.Length() > 0.25f * start, $"{view.Node.AnchoredPosition.Length()} of {start} left");
        f.Host.StepSeconds(1.5);
        Assert.Equal(0, f.Playfield.ReturningCount);
    }

    /// <summary>
    /// These texts also select the branch in the test below, where anything other than the first
    /// two runs the Esc path. Change a text in both places.
    /// </summary>
    public static TheoryData<string> Cancellations => new() { "dropped far below the board", "right button", "Esc" };

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void ADragThatDoesNotPlace_GlidesBackToItsSlotAtTrayScale(string how)
    {
        using var f = new PlayFixture(["O2", "O1", "O1"]);
        var view = f.Playfield.Tray!.GetView(0)!;
        // The square would fit here on the empty board, so in the two cancel cases only the cancel
        // can keep it from being placed.
        var onBoard = f.PointerFor(0, new GridCoord(2, 2));
        if (how == "dropped far below the board")
        {
            f.Drag(0, new Vector2(1000, 10));
        }
        else
        {
            f.Drag(0, onBoard, release: false);
            if (how == "right button")
            {
                f.Press(Key.SecondaryButton);
            }
            else
            {
                Assert.True(f.Keyboard.HandleBack());
            }

            // The pointer is still down after the cancel. Letting go over a cell that would accept
            // the piece must not place it.
            f.Input.ReleasePointer(onBoard);
            f.Host.Step();
        }

        Assert.Empty(f.Placed);
        Assert.Equal(1, f.Playfield.ReturningCount);
        Assert.True(f.Session.Board.IsEmpty);
        f.Host.StepSeconds(1.5);

        Assert.Equal(0, f.Playfield.ReturningCount);
        // The view that was dragged is back in the slot, not a replacement, with its position,
        // scale and parent restored.
        Assert.Same(view, f.Playfield.Tray.GetView(0));
        Assert.Equal(f.Playfield.Tray.RestOf(0), view.Node.AnchoredPosition); // its place in the panel
        Assert.Equal(new Vector2(0.5f, 0.5f), view.Node.Scale);
        Assert.Equal(f.Playfield.Tray.GetSlotRect(0), view.Node.Parent);
        Assert.Equal(f.Palette.EmptyCell, Tile(f, 2, 2).Color);
    }

    /// <summary>
    /// The usual tray scale is 0.5. Pieces of five and four cells in height would run out of the
    /// panel at that size, so they rest smaller, the taller one smallest. The return glide must end
    /// at the slot's own scale, not at 0.5.
    /// </summary>
    [Fact]
    public void APieceTallerThanTheTray_RestsSmallerInsideThePanelAndGlidesBackToThatSize()
    {
        using var f = new PlayFixture(["I5V", "I4V", "O2"]);
        var tray = f.Playfield.Tray!;
        // The panel is a sibling of the tray's node, so it is looked up from the parent.
        var panel = tray.Node.Parent!.Find("TrayPanel")!.ScreenRect;
        for (int slot = 0; slot < 3; slot++)
        {
            var rect = tray.GetView(slot)!.Node.ScreenRect;
            Assert.True(rect.Y >= panel.Y && rect.Y + rect.Height <= panel.Y + panel.Height, $"slot {slot}: {rect} runs past the tray panel {panel}");
        }

        Assert.True(tray.ScaleOf(0) < tray.ScaleOf(1) && tray.ScaleOf(1) < 0.5f);
        Assert.Equal(0.5f, tray.ScaleOf(2)); // a small piece keeps the tray scale

        f.Drag(0, new Vector2(1000, 10));
        f.Host.StepSeconds(1.5);
        Assert.Equal(new Vector2(tray.ScaleOf(0)), tray.GetView(0)!.Node.Scale);
    }

    /// <summary>
    /// While the first pointer holds the piece of slot 0, pointer 1 presses and releases on slot 1,
    /// which also has a piece. The drag must still belong to slot 0, and only the release of the
    /// first pointer places it.
    /// </summary>
    [Fact]
    public void ASecondPointer_NeitherStartsNorEndsADrag()
    {
        using var f = new PlayFixture(["O2", "O1", "O1"]);
        var target = f.PointerFor(0, new GridCoord(4, 4));
        f.Drag(0, target, release: false);

        f.Input.PressPointer(f.SlotCenter(1), 1);
        f.Host.Step();
        f.Input.ReleasePointer(f.SlotCenter(1), 1);
        f.Host.Step();
        Assert.Equal(0, f.Playfield.DraggedSlot);
        Assert.Empty(f.Placed);

        f.Input.ReleasePointer(target);
        f.Host.Step();
        Assert.Equal(new GridCoord(4, 4), Assert.Single(f.Placed).Origin);
    }

    [Fact]
    public void AUsedSlot_StartsNothing_AndTheThirdPlacementRefillsTheTray()
    {
        // The first three ids fill the tray, and the next three are dealt once all its slots are
        // used.
        using var f = new PlayFixture(["O1", "O1", "O1", "O2", "O2", "O2"]);
        f.Drag(0, f.PointerFor(0, new GridCoord(0, 0)));
        // Slot 0 is already used. The target is worked out from slot 1, which still holds the same
        // shape, so the drag aims at a free cell and only the empty slot can stop it.
        f.Drag(0, f.PointerFor(1, new GridCoord(4, 4)));
        Assert.Single(f.Placed);
        Assert.Equal(-1, f.Playfield.DraggedSlot);

        f.Drag(1, f.PointerFor(1, new GridCoord(2, 0)));
        f.Drag(2, f.PointerFor(2, new GridCoord(4, 0)));

        Assert.Equal(3, f.Placed.Count);
        Assert.True(f.Placed[2].TrayRefilled);
        // None of the three moves clears a line, so no floating text may appear.
        Assert.DoesNotContain(f.Playfield.Board!.Node.GetComponentsInChildren<Label>(includeInactive: false), l => l.Node.Name == "FloatingText");
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal("O2", f.Playfield.Tray!.GetView(i)!.Piece.Shape.Id));
    }

    /// <summary>
    /// Digits are one-based: "2" picks slot 1. The square starts at (3, 3), the middle of the 8 × 8
    /// board. Four steps right stop at column 6, the last where a piece two cells wide fits, and
    /// one step up lowers the row from 3 to 2.
    /// </summary>
    [Fact]
    public void TheKeyboardAlone_PicksMovesTheGhostAndPlaces()
    {
        using var f = new PlayFixture(["O1", "O2", "O1"]);
        var ghost = f.Playfield.Tray!.GetView(1)!;
        f.Type("2");
        Assert.Equal(1, f.Playfield.DraggedSlot);
        Assert.Equal(new GridCoord(3, 3), f.Playfield.Drag!.Preview!.Origin);

        // The keyboard's piece is a see-through ghost over its preview, as a dragged piece's preview is.
        Assert.True(ghost.IsGhost);
        Assert.All(ghost.Node.GetComponentsInChildren<Image>().Where(i => i.Node.Name == "Cell"), c => Assert.Equal(PieceView.GhostAlpha, c.Color.A));

        f.Press(Key.Right);
        f.Press(Key.Right);
        f.Press(Key.Right);
        f.Press(Key.Right);
        f.Press(Key.Up);
        Assert.Equal(new GridCoord(6, 2), f.Playfield.Drag.Preview!.Origin);
        // With its origin at (6, 2) the square covers columns 6 and 7 of rows 2 and 3, so this is
        // its far corner.
        Assert.Equal(f.Palette.GetPreviewColor(1), Tile(f, 7, 3).Color);

        f.Type(" ");
        Assert.Equal(new GridCoord(6, 2), Assert.Single(f.Placed).Origin);

        var putBack = f.Playfield.Tray!.GetView(0)!;
        f.Type("1");
        Assert.True(putBack.IsGhost);
        f.Press(Key.Escape);
        Assert.True(f.Keyboard.HandleBack());
        Assert.False(putBack.IsGhost); // solid again in the tray
        f.Type("3");
        f.Press(Key.Enter);
        // Enter places just as the space bar does. No arrow was pressed, so the single cell lands
        // where its ghost started.
        Assert.Equal(new GridCoord(3, 3), f.Placed[1].Origin);
    }

    /// <summary>
    /// InputEnabled is looked at when a drag starts, not when it ends. A piece already held can
    /// therefore still be placed, while later drags by pointer or by key do nothing.
    /// </summary>
    [Fact]
    public void SwitchingInputOff_RefusesNewDrags_ButLetsTheHeldPieceLand()
    {
        using var f = new PlayFixture(["O2", "O1", "O1"]);
        f.Drag(0, f.PointerFor(0, new GridCoord(1, 1)), release: false);
        f.Playfield.InputEnabled = false;
        f.Input.ReleasePointer(f.PointerFor(0, new GridCoord(1, 1)));
        f.Host.Step();
        Assert.Equal(new GridCoord(1, 1), Assert.Single(f.Placed).Origin);

        f.Drag(1, f.PointerFor(1, new GridCoord(5, 5)));
        f.Type("2");
        Assert.Single(f.Placed);
        Assert.Equal(-1, f.Playfield.DraggedSlot);
    }

    /// <summary>
    /// Bind may be called again for a new session and must replace the earlier views instead of
    /// adding to them. The fixture has bound once already, so three more calls would leave four
    /// boards if old ones stayed.
    /// </summary>
    [Fact]
    public void BindingAgain_LeavesExactlyOneBoardTrayAndPanel_AndABoardBandOf883UnitsGivesA821UnitBoard()
    {
        using var f = new PlayFixture(["O1"]);
        // 0.93 × 883.2 = 821.376, compared after rounding to one decimal.
        Assert.Equal(0.93f * 883.2f, f.Layout.Width, 1);
        for (var i = 0; i < 3; i++)
        {
            var session = new GameSession(new BlockQuorvel.Core.Board(), new PieceTray(WeightedPieceGenerator.CreateDefault(i)), new ScoreCalculator(ScoreSettings.Default), new ScoreTracker());
            session.Start();
            f.Playfield.Bind(session, DragSettings.Default);
        }

        f.Host.Step();
        var screen = f.Playfield.Node;
        Assert.Single(screen.GetComponentsInChildren<BoardView>());
        Assert.Single(screen.GetComponentsInChildren<TrayView>());
        Assert.Single(screen.FindDescendant("TrayArea")!.Children, c => c.Name == "TrayPanel");
        Assert.Throws<ArgumentNullException>("session", () => f.Playfield.Bind(null!, DragSettings.Default));
    }

    /// <summary>
    /// Cell nodes are named column first: (5, 7) is Cells/Cell_5_7. A wrong name ends in a null
    /// reference exception here, not in a failed assertion.
    /// </summary>
    internal static Image Tile(PlayFixture f, int column, int row) =>
        f.Playfield.Board!.Node.FindPath($"Cells/Cell_{column}_{row}")!.GetComponent<Image>()!;
}
