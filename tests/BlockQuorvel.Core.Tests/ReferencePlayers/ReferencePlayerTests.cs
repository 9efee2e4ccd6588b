/*
 * Checks the reference players against the real rules. One test plays levels move by move and
 * compares the bit-mask prediction with what the session did; others require the strong player to
 * finish solvable trays, both kinds to take a move that meets the goals at once, and both to
 * return null when nothing fits. The players only choose: the tests apply a move through TryPlace
 * and then ask again on the changed board. Level turns a case name into the level to play.
 */
namespace BlockQuorvel.Core.Tests.ReferencePlayers;

using Board = BlockQuorvel.Core.Board;

public class ReferencePlayerTests
{
    private static readonly ShapeLibrary Library = ShapeLibrary.CreateDefault();

    /// <summary>
    /// The first word picks the source in Level and the second is a level number, except for the
    /// small board, where it is only a label.
    /// </summary>
    public static TheoryData<string> Levels => new()
    {
        "designed 34",   // ice and hard ice, diamonds and lines
        "designed 150",  // a crowded finale with every goal kind
        "generated 80",
        "small 6x5",     // not the game's 8×8: the generic line masks
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void MoveOnTheMasks_MatchesWhatTheSessionDoes(string name)
    {
        // The players judge their plans on the masks, so the masks must follow the rules move for move:
        // clears, ice damage, collected items, the score with its combo.
        var adventure = new AdventureSession(Level(name), Library);
        adventure.Start();
        var session = adventure.Session;
        var player = ReferencePlayer.Create(PlayerKind.Strong, Library, 7);
        var geometry = BitGeometry.Of(session.Board)!;
        var moves = 0;
        // Stops after 60 moves, when the level is completed or lost, or when the player finds no
        // move.
        while (moves < 60 && adventure.State == AdventureState.Playing && player.Choose(session, adventure.Goals) is PlayerMove move)
        {
            // The prediction is rebuilt from the session before each move, so an error shows at
            // the move that caused it instead of piling up. It and the shape must be read before
            // TryPlace changes the board and tray.
            var predicted = PlayState.FromSession(session, geometry);
            var shape = session.Tray.Slots[move.Slot].Piece!.Shape;
            // The masks number cells row by row using the board's own width: on the 6-wide board,
            // row 3, column 2 is cell 20, not 26 as on an 8-wide one.
            predicted.Place(geometry.ShapeOf(shape), (move.Origin.Row * geometry.Width) + move.Origin.Column, geometry, ScoreSettings.Default);

            var result = session.TryPlace(move.Slot, move.Origin);

            Assert.True(result.Success);
            var actual = PlayState.FromSession(session, geometry);
            Assert.Equal(
                (actual.Filled, actual.Ice, actual.HardIce, actual.Diamonds, actual.Stars, actual.Score, actual.Combo),
                (predicted.Filled, predicted.Ice, predicted.HardIce, predicted.Diamonds, predicted.Stars, predicted.Score, predicted.Combo));
            // Lines and collected items belong to a single move, so they are compared with the
            // result of TryPlace and not with the state read back afterwards.
            Assert.Equal(
                (result.LineClear.LineCount, result.LineClear.CountCollected(CellItem.Diamond), result.LineClear.CountCollected(CellItem.Star)),
                (predicted.Lines, predicted.GotDiamonds, predicted.GotStars));
            moves++;
        }

        // A loop that ended at once would have compared nothing and still passed.
        Assert.True(moves > 5, $"{name}: only {moves} moves");
    }

    [Fact]
    public void Strong_PlacesEveryPieceOfASolvableTray()
    {
        // Crowded boards where only some orders and placements get all three pieces down.
        var random = new SeededRandom(2024);
        var ids = Library.Shapes.Select(s => s.Id).ToArray();
        var checkedTrays = 0;
        for (var trial = 0; trial < 400; trial++)
        {
            // Ids are drawn with repetition, so a tray may hold the same shape twice.
            var tray = Enumerable.Range(0, 3).Select(_ => ids[random.NextInt(ids.Length)]).ToArray();
            var session = Fixtures.Session([.. tray, "O1"]);
            session.Start();
            // Each cell is filled with a chance of 35 to 64 percent, drawn once per trial.
            var fill = 35 + random.NextInt(30);
            for (var cell = 0; cell < 64; cell++)
            {
                if (random.NextInt(100) < fill)
                {
                    session.Board.PlaceSpecialBlock(new GridCoord(cell % 8, cell / 8), 1, CellItem.None, random.NextInt(6) == 0 ? 2 : 1);
                }
            }

            // The random fill may complete lines, which are cleared first so that solver and
            // player start from the same settled board.
            session.Board.ClearCompletedLines();
            // Trays without a solution prove nothing about the player, and neither do those whose
            // search needs more nodes than the budget, so both are skipped.
            if (!SetSolver.IsSolvable(session.Board, session.Tray.AvailablePieces, out var nodes) || nodes > SetSolver.NodeBudget)
            {
                continue;
            }

            checkedTrays++;
            var player = new ReferencePlayer(PlayerKind.Strong, Library);
            for (var placed = 0; placed < 3; placed++)
            {
                // The player is asked again after each piece, so a first move that blocks a later
                // one shows up as a null choice. The solver has already shown that some order
                // works.
                var move = player.Choose(session);
                Assert.True(move is not null, $"trial {trial}: stuck after {placed} of {string.Join(",", tray)}");
                Assert.True(session.TryPlace(move.Value.Slot, move.Value.Origin).Success);
            }
        }

        // Guards against skipping nearly every trial: over 100 of the 400 must reach the player.
        Assert.True(checkedTrays > 100, $"only {checkedTrays} solvable trays");
    }

    [Theory]
    [InlineData(PlayerKind.Strong)]
    [InlineData(PlayerKind.Casual)]
    public void Choose_TakesTheMoveThatMeetsTheGoalsAtOnce(PlayerKind kind)
    {
        // The diamond's row lacks one cell; anywhere else the single cell would leave the board emptier.
        var level = new LevelDefinition(
            1,
            8,
            8,
            3,
            [.. Enumerable.Range(0, 7).Select(c => new LevelCell(new GridCoord(c, 5), 1, c == 2 ? CellItem.Diamond : CellItem.None, 1))],
            [new LevelGoal(LevelGoalType.CollectDiamonds, 1)],
            0,
            0,
            Library.Shapes.ToDictionary(s => s.Id, s => s.Id is "O1" or "I2H" ? 1 : 0));
        var adventure = new AdventureSession(level, Library);
        adventure.Start();
        // The tray is set by hand so that the single cell sits in slot 1, between two pieces that
        // cannot fill the gap at column 7.
        adventure.Session.Tray.ReplaceCurrentSet([Fixtures.Piece("I2H"), Fixtures.Piece("O1"), Fixtures.Piece("I2H")]);

        var move = new ReferencePlayer(kind, Library).Choose(adventure.Session, adventure.Goals);

        // Slot 1 at column 7, row 5 completes the row that holds the diamond, and the goal asks
        // for just one.
        Assert.Equal(new PlayerMove(1, new GridCoord(7, 5)), move);
        adventure.Session.TryPlace(move!.Value.Slot, move.Value.Origin);
        Assert.Equal(AdventureState.Completed, adventure.State);
    }

    [Fact]
    public void Choose_NothingFits_IsNull()
    {
        // Both kinds are asked, since the contract of returning null instead of throwing holds for
        // each.
        var session = Fixtures.Session("O3");
        session.Start();
        Fixtures.Draw(session.Board, Fixtures.Checkerboard);

        Assert.Null(new ReferencePlayer(PlayerKind.Strong, Library).Choose(session));
        Assert.Null(new ReferencePlayer(PlayerKind.Casual, Library).Choose(session));
    }

    private static LevelDefinition Level(string name)
    {
        var parts = name.Split(' ');
        // Level numbers start at 1 and the list at 0, so "designed 34" reads index 33, while the
        // generator takes the number itself. Any other first word yields the 6×5 board.
        return parts[0] switch
        {
            "designed" => ShippedPack.Levels[int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) - 1],
            "generated" => LevelGenerator.Generate(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)),
            _ => new LevelDefinition(
                1,
                6,
                5,
                41,
                [
                    new LevelCell(new GridCoord(0, 0), 1, CellItem.Diamond, 1),
                    new LevelCell(new GridCoord(5, 4), 1, CellItem.Star, 1),
                    new LevelCell(new GridCoord(2, 2), 1, CellItem.None, 2),
                    new LevelCell(new GridCoord(3, 1), 1, CellItem.None, 3),
                ],
                [new LevelGoal(LevelGoalType.ReachScore, 5000)],
                0,
                0),
        };
    }
}
