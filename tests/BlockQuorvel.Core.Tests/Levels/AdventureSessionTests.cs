/*
 * Tests AdventureSession, which plays one level by wrapping a GameSession and following its moves.
 * The tests place pieces through the inner session and then read the outer one: its goals, state,
 * stars and events. Start must come before any move, since it fills the board and deals the tray.
 * Small boards with hand-picked weights make each placement and score predictable, while generated
 * levels check that the same seed gives the same deal. The helpers at the end build those levels
 * and start them.
 */
namespace BlockQuorvel.Core.Tests.Levels;

using Board = BlockQuorvel.Core.Board;

public class AdventureSessionTests
{
    private static readonly ShapeLibrary Library = ShapeLibrary.CreateDefault();

    [Fact]
    public void SameLevelAndMoves_DealTheSamePiecesAndEndTheSame()
    {
        var level = LevelGenerator.Generate(17);

        var first = PlayFirstFit(new AdventureSession(level, Library), 400);
        var second = PlayFirstFit(new AdventureSession(level, Library), 400);
        var restarted = new AdventureSession(level, Library);
        // Five moves leave a used board, score and piece stream behind. The next PlayFirstFit
        // calls Start again, which has to reset all of them for the traces to match.
        PlayFirstFit(restarted, 5);
        var again = PlayFirstFit(restarted, 400);

        // Two empty traces would also be equal, so the comparison needs at least one move.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
        Assert.Equal(first, again); // a restart of the same session replays the same stream
    }

    [Fact]
    public void Start_DealsFromTheLevelSeedWithTheLevelWeightsOnThePrefilledBoard()
    {
        var level = LevelGenerator.Generate(1);
        var table = new ShapeWeightTable(Library, LevelValidator.MutableCopy(level.ShapeWeights));
        // Six pieces are drawn straight from the level's seed and weights: the first three should
        // be the current set, the next three the upcoming one. This holds only while Start keeps
        // the first set of level 1; a level whose first set is replaced would not match.
        var stream = new WeightedPieceGenerator(table, new SeededRandom(level.Seed)).NextSet(6).Select(p => p.ToString()).ToList();
        var session = new AdventureSession(level, Library);

        session.Start();

        Assert.Equal(stream.Take(3), session.Session.Tray.AvailablePieces.Select(p => p.ToString()));
        Assert.Equal(stream.Skip(3), session.Session.Tray.UpcomingPieces.Select(p => p.ToString()));
        Assert.Equal(level.Cells.Count, session.Session.Board.FilledCellCount);
        Assert.Equal(CellItem.Diamond, session.Session.Board.GetItem(new GridCoord(0, 0)));
    }

    [Fact]
    public void Start_PrefilledBoardWhereNoDealtPieceFits_DealsAFairStart()
    {
        // A checkerboard leaves only single free cells, and the level never deals single cells itself.
        var cells = from r in Enumerable.Range(0, 8)
                    from c in Enumerable.Range(0, 8)
                    where (c + r) % 2 == 0
                    select new LevelCell(new GridCoord(c, r), 1, CellItem.None, 1);
        var level = new LevelDefinition(3, 8, 8, 99, cells, [Lines(1)], 0, 0, new Dictionary<string, int> { ["O1"] = 0 });
        var session = new AdventureSession(level, Library);
        var changes = 0;
        // Subscribed before Start, because the single change expected below is the one Start
        // itself raises.
        session.GoalsChanged += () => changes++;

        session.Start();

        var pieces = session.Session.Tray.AvailablePieces;
        Assert.Equal(3, pieces.Count);
        Assert.All(pieces, p => Assert.Equal("O1", p.Shape.Id));
        // Half of the 64 cells are filled, so 32 shows that the fair start changed the tray and
        // left the board alone.
        Assert.Equal((AdventureState.Playing, 1, 32), (session.State, changes, session.Session.Board.FilledCellCount));
    }

    [Fact]
    public void Start_FirstSetThatFitsPieceByPieceButNotAsASet_IsReplacedTheSameWayEveryTime()
    {
        // Generated level 29 deals S4H, O3 and O2: each fits its pre-filled board, all three together do not.
        var level = LevelGenerator.Generate(29);
        var table = new ShapeWeightTable(Library, LevelValidator.MutableCopy(level.ShapeWeights));
        var dealt = new WeightedPieceGenerator(table, new SeededRandom(level.Seed)).NextSet(3);
        var board = new Board(8, 8);
        level.ApplyTo(board);
        // These two checks confirm that level 29 still is the case wanted here: the game is not
        // over, yet the set as a whole cannot be placed. If the generator changes, they fail first
        // and another level has to be found.
        Assert.False(PlacementAnalyzer.IsGameOver(board, [.. dealt]));
        Assert.False(SetSolver.IsSolvable(board, dealt));

        var first = new AdventureSession(level, Library);
        first.Start();
        var second = new AdventureSession(level, Library);
        second.Start();

        var pieces = first.Session.Tray.AvailablePieces;
        Assert.True(SetSolver.IsSolvable(first.Session.Board, pieces));
        Assert.NotEqual(dealt.Select(p => p.ToString()), pieces.Select(p => p.ToString()));
        // The replacement must be repeatable too, so a second session of the same level has to
        // arrive at the same pieces.
        Assert.Equal(pieces.Select(p => p.ToString()), second.Session.Tray.AvailablePieces.Select(p => p.ToString()));
        Assert.Equal(level.Cells.Count, first.Session.Board.FilledCellCount);
    }

    [Fact]
    public void DiamondUnderIce_CountsOnlyInTheMoveThatClearsIt()
    {
        // The board is one row high, so the first move completes row 0 and its columns together.
        // The ice still loses only one level, from 2 to 1, and keeps its diamond. The second clear
        // takes it to 0 and the diamond counts.
        var level = Tiny(2, 1, [new LevelCell(new GridCoord(0, 0), 1, CellItem.Diamond, 2)], [Diamonds(1)]);
        var session = Started(level);

        session.Session.TryPlace(0, new GridCoord(1, 0));
        Assert.Equal((0L, AdventureState.Playing), (session.Goals.Progress[0].Current, session.State));

        session.Session.TryPlace(1, new GridCoord(1, 0));
        Assert.Equal((1L, AdventureState.Completed), (session.Goals.Progress[0].Current, session.State));
    }

    [Fact]
    public void ReachScore_CompletesOnTheMoveWhoseRunningTotalReachesTheTarget()
    {
        // Single cells on the diagonal of a 3×3 board never complete a line, so each move scores
        // just 1 and the total runs 1, 2, 3.
        var session = Started(Tiny(3, 3, [], [new LevelGoal(LevelGoalType.ReachScore, 3)]));

        session.Session.TryPlace(0, new GridCoord(0, 0));
        session.Session.TryPlace(1, new GridCoord(1, 1));
        Assert.Equal((2L, 1L, AdventureState.Playing), (session.Goals.Progress[0].Current, session.Goals.Progress[0].Remaining, session.State));

        var last = session.Session.TryPlace(2, new GridCoord(2, 2));

        Assert.Equal(1, last.Score!.Total);
        Assert.Equal(AdventureState.Completed, session.State);
    }

    [Fact]
    public void AllGoalsMustBeMet_ProgressIsNotCapped()
    {
        // Both diamonds go in one move that clears row 0 and column 2; lines still need a third clear.
        var cells = new[]
        {
            new LevelCell(new GridCoord(0, 0), 1, CellItem.Diamond, 1),
            new LevelCell(new GridCoord(1, 0), 1, CellItem.Diamond, 1),
            new LevelCell(new GridCoord(2, 1), 1, CellItem.None, 1),
            new LevelCell(new GridCoord(2, 2), 1, CellItem.None, 1),
        };
        var session = Started(Tiny(3, 3, cells, [Diamonds(1), Lines(3)]));
        // The handlers are added after Start, so the list holds only what the moves raise.
        var events = new List<string>();
        session.GoalsChanged += () => events.Add("goals");
        session.LevelCompleted += stars => events.Add("completed " + stars);

        var move = session.Session.TryPlace(0, new GridCoord(2, 0));

        Assert.Equal(2, move.LineClear.LineCount);
        Assert.Equal([2L, 2L], session.Goals.Progress.Select(p => p.Current));
        Assert.True(session.Goals.Progress[0].IsComplete);
        Assert.Equal(0, session.Goals.Progress[0].Remaining);
        Assert.Equal(AdventureState.Playing, session.State);

        // The first move emptied the board. These two use up the set, and slot 0 of the next one
        // completes row 0 again for the third line.
        session.Session.TryPlace(1, new GridCoord(0, 0));
        session.Session.TryPlace(2, new GridCoord(1, 0));
        session.Session.TryPlace(0, new GridCoord(2, 0));

        Assert.Equal(AdventureState.Completed, session.State);
        // GoalsChanged comes once per move, even for the two that advance no goal, and before
        // LevelCompleted. The three stars follow from Tiny setting both star scores to 0.
        Assert.Equal(["goals", "goals", "goals", "goals", "completed 3"], events);
    }

    /// <summary>
    /// The same three diagonal singles end each case with a total of 3, and a star score counts as
    /// reached when the total equals it. With 3 and 10 the second star is earned but not the third;
    /// with 2 and 3 both are.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 1)] // total 3 is below the two-star score
    [InlineData(3, 10, 2)]
    [InlineData(2, 3, 3)]
    public void Completion_EarnsStarsFromTheFinalTotal(long two, long three, int stars)
    {
        var level = new LevelDefinition(1, 3, 3, 5, [], [new LevelGoal(LevelGoalType.ReachScore, 3)], two, three, SinglesOnly());
        var session = Started(level);
        var raised = 0;
        session.LevelCompleted += s => raised = s;

        session.Session.TryPlace(0, new GridCoord(0, 0));
        session.Session.TryPlace(1, new GridCoord(1, 1));
        session.Session.TryPlace(2, new GridCoord(2, 2));

        Assert.Equal((stars, stars), (session.EarnedStars, raised));
    }

    [Fact]
    public void AfterCompletion_MovesAreRefusedAndTheStateStays()
    {
        var session = Started(Tiny(3, 3, [], [new LevelGoal(LevelGoalType.ReachScore, 1)]));
        session.Session.TryPlace(0, new GridCoord(0, 0));

        var refused = session.Session.TryPlace(1, new GridCoord(1, 1));

        // Completion closes the inner session, so a later move is refused with the same status as
        // one made before the start.
        Assert.Equal(MoveStatus.GameNotStarted, refused.Status);
        Assert.Equal(AdventureState.Completed, session.State);
        Assert.False(session.CanRevive);
    }

    [Fact]
    public void Failure_CanBeRevivedOncePerAttempt()
    {
        // On a 3×3 board a 2×2 piece in a corner leaves no room for another and clears nothing.
        var weights = Library.Shapes.ToDictionary(s => s.Id, s => s.Id == "O2" ? 1 : 0);
        // The target of 1000 is out of reach, so the attempt can only end by failing.
        var level = new LevelDefinition(1, 3, 3, 5, [], [new LevelGoal(LevelGoalType.ReachScore, 1000)], 0, 0, weights);
        var session = StartedWithThreeSquares(level);
        var revive = new FittingPiecesReviveStrategy(Library, new SeededRandom(3));
        var failures = 0;
        session.LevelFailed += () => failures++;

        // A revive is refused while the attempt is still running, and the refusal does not use it
        // up: the later call succeeds.
        Assert.False(session.Revive(revive));

        session.Session.TryPlace(0, new GridCoord(0, 0));
        Assert.Equal((AdventureState.Failed, 1, true), (session.State, failures, session.CanRevive));

        Assert.True(session.Revive(revive));
        Assert.Equal(AdventureState.Playing, session.State);
        // The 2×2 square scored 4, one for each cell.
        Assert.Equal(4, session.Goals.Progress[0].Current); // kept across the revive

        Assert.True(session.Session.UseShuffle()); // only 2×2 pieces come, and none fits
        Assert.Equal((AdventureState.Failed, 2, false), (session.State, failures, session.CanRevive));
        Assert.False(session.Revive(revive));
    }

    [Fact]
    public void AFailedAttempt_ReopensForAPowerUp_KeepsItsRevive_AndFailsAgainWhenStillStuck()
    {
        var weights = Library.Shapes.ToDictionary(s => s.Id, s => s.Id == "O2" ? 1 : 0);
        var level = new LevelDefinition(1, 3, 3, 5, [], [new LevelGoal(LevelGoalType.ReachScore, 1000)], 0, 0, weights);
        var session = StartedWithThreeSquares(level);
        var failures = 0;
        session.LevelFailed += () => failures++;
        Assert.False(session.Reopen()); // still playing

        session.Session.TryPlace(0, new GridCoord(0, 0));
        Assert.True(session.Reopen());
        // CanRevive is false here because the attempt is running again, not because the revive was
        // spent.
        Assert.Equal((AdventureState.Playing, false, false), (session.State, session.Session.IsGameOver, session.CanRevive));
        Assert.False(session.Reopen());

        Assert.True(session.Session.EndIfStuck()); // the power-up was put away
        // Reopening leaves the revive available, unlike Revive itself, and failing again raises
        // LevelFailed a second time.
        Assert.Equal((AdventureState.Failed, 2, true), (session.State, failures, session.CanRevive));
    }

    [Fact]
    public void WinningMoveThatAlsoEndsTheGame_StillWins()
    {
        var weights = Library.Shapes.ToDictionary(s => s.Id, s => s.Id == "O2" ? 1 : 0);
        var level = new LevelDefinition(1, 3, 3, 5, [], [new LevelGoal(LevelGoalType.ReachScore, 4)], 0, 0, weights);
        var session = StartedWithThreeSquares(level);
        var failed = false;
        session.LevelFailed += () => failed = true;

        // The square scores exactly the 4 points needed and also leaves no room for the two
        // others. The goals have to be judged before the loss, or this move would end as Failed.
        var move = session.Session.TryPlace(0, new GridCoord(0, 0));

        Assert.True(move.IsGameOver);
        Assert.Equal((AdventureState.Completed, false, 3), (session.State, failed, session.EarnedStars));
    }

    [Fact]
    public void BadArguments_AreRejected()
    {
        Assert.Equal("level", Assert.Throws<ArgumentNullException>(() => new AdventureSession(null!, Library)).ParamName);
        Assert.Equal("library", Assert.Throws<ArgumentNullException>(() => new AdventureSession(LevelGenerator.Generate(1), null!)).ParamName);
        Assert.Equal("goals", Assert.Throws<ArgumentNullException>(() => new GoalTracker(null!)).ParamName);
        // Assert.Throws accepts only the exact type, so a null inside the list must give
        // ArgumentException and not the ArgumentNullException used for a null list.
        var nullGoal = Assert.Throws<ArgumentException>(() => new GoalTracker([Lines(1), null!]));
        Assert.Equal("goals", nullGoal.ParamName);
        // Only the start is compared, because .NET appends the parameter name to the message.
        Assert.StartsWith("Hedef null olamaz.", nullGoal.Message, StringComparison.Ordinal);
        Assert.Equal("move", Assert.Throws<ArgumentNullException>(() => new GoalTracker([Lines(1)]).Apply(null!)).ParamName);
        var session = new AdventureSession(LevelGenerator.Generate(1), Library);
        Assert.Equal(AdventureState.NotStarted, session.State);
        // The session has not been started, so the argument check must come before the state
        // check; otherwise Revive would just return false.
        Assert.Equal("strategy", Assert.Throws<ArgumentNullException>(() => session.Revive(null!)).ParamName);
        Assert.Equal("move", Assert.Throws<ArgumentNullException>(() => session.HandleMove(null!)).ParamName);
    }

    [Fact]
    public void GoalTracker_FindAndFailedMoves()
    {
        var tracker = new GoalTracker([Lines(2), Diamonds(1)]);

        // The game was never started, so TryPlace returns a failed move, and Apply must leave all
        // progress at 0.
        tracker.Apply(new GameSession(new Board(), new PieceTray(WeightedPieceGenerator.CreateDefault(1)), new ScoreCalculator(ScoreSettings.Default), new ScoreTracker()).TryPlace(0, default));

        Assert.Equal(LevelGoalType.CollectDiamonds, tracker.Find(LevelGoalType.CollectDiamonds)!.Goal.Type);
        Assert.Null(tracker.Find(LevelGoalType.ReachScore));
        Assert.All(tracker.Progress, p => Assert.Equal(0, p.Current));
        Assert.False(tracker.IsComplete);
    }

    /// <summary>
    /// Starts the session and plays the first slot that fits at its first valid origin, up to
    /// maxMoves. Having no random choice of its own, it makes two traces differ only if the session
    /// does.
    /// </summary>
    private static List<string> PlayFirstFit(AdventureSession session, int maxMoves)
    {
        session.Start();
        var trace = new List<string>();
        for (var k = 0; k < maxMoves && session.State == AdventureState.Playing; k++)
        {
            var tray = session.Session.Tray;
            // First throws when no slot fits. The loop relies on the session leaving Playing as
            // soon as the tray is stuck.
            var slot = tray.Slots.First(s => s.IsAvailable && PlacementAnalyzer.CanPlaceAnywhere(session.Session.Board, s.Piece!.Shape));
            var origin = PlacementAnalyzer.FindValidOrigins(session.Session.Board, slot.Piece!.Shape)[0];
            var move = session.Session.TryPlace(slot.Index, origin);
            trace.Add($"{move.Piece} {origin} {move.TotalScore} {string.Join(",", session.Goals.Progress.Select(p => p.Current))} {session.State}");
        }

        return trace;
    }

    private static AdventureSession Started(LevelDefinition level)
    {
        var session = new AdventureSession(level, Library);
        session.Start();
        return session;
    }

    // Three 2×2 squares cannot all go on a 3×3 board, so Start deals a fair start instead; the tests that
    // need a loss after the first move put the squares back.
    private static AdventureSession StartedWithThreeSquares(LevelDefinition level)
    {
        var session = Started(level);
        // Swapping the set after Start skips the fairness check and leaves the state at Playing,
        // so the loss comes only with the first move.
        session.Session.Tray.ReplaceCurrentSet([Fixtures.Piece("O2"), Fixtures.Piece("O2"), Fixtures.Piece("O2")]);
        return session;
    }

    /// <summary>A small level dealing only single cells, so tests choose every placement.</summary>
    private static LevelDefinition Tiny(int width, int height, IEnumerable<LevelCell> cells, IEnumerable<LevelGoal> goals) =>
        new(1, width, height, 5, cells, goals, 0, 0, SinglesOnly());

    /// <summary>
    /// Each library shape gets an explicit weight, 0 for all but O1, so the generator has only
    /// single cells to deal.
    /// </summary>
    private static Dictionary<string, int> SinglesOnly() => Library.Shapes.ToDictionary(s => s.Id, s => s.Id == "O1" ? 1 : 0);

    private static LevelGoal Lines(int target) => new(LevelGoalType.ClearLines, target);

    private static LevelGoal Diamonds(int target) => new(LevelGoalType.CollectDiamonds, target);
}
