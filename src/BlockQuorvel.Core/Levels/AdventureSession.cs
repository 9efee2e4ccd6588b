namespace BlockQuorvel.Core;

/// <summary>
/// One attempt at one level: a game session set up for the level's board, weights and seed,
/// with goal tracking, the win and loss decisions and the star grade of a win.
/// Create a fresh session for every attempt, subscribe, then call <see cref="Start"/>.
/// </summary>
public sealed class AdventureSession
{
    /// <summary>Mixed into the level seed so the fair start draws apart from the piece stream.</summary>
    public const long FairStartSalt = 53940286174;

    /// <summary>How many times <see cref="Start"/> replaces a first set that cannot be placed as a set.</summary>
    public const int MaxFairStartRounds = 12;

    private readonly SeededRandom _pieceRandom;
    private readonly FittingPiecesReviveStrategy _fairStart;

    public AdventureSession(LevelDefinition level, ShapeLibrary library)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(library);
        Level = level;
        _pieceRandom = new SeededRandom(level.Seed);
        var table = new ShapeWeightTable(library, LevelValidator.MutableCopy(level.ShapeWeights), ShapeWeightTable.DefaultWeight);
        var tray = new PieceTray(new WeightedPieceGenerator(table, _pieceRandom), GameConstants.PiecesPerSet);
        Session = new GameSession(
            new Board(level.Width, level.Height),
            tray,
            new ScoreCalculator(ScoreSettings.Default),
            new ScoreTracker(0));
        _fairStart = new FittingPiecesReviveStrategy(library, new SeededRandom(level.Seed ^ FairStartSalt));
        Goals = new GoalTracker(level.Goals);

        // Subscribed before anyone else can be, so goals are up to date when the screen hears of a move.
        Session.MoveCompleted += HandleMove;
        Session.GameEnded += HandleGameEnded;
        Session.Revived += HandleRevived;
    }

    /// <summary>Raised with the stars earned (1..3) when the goals are met.</summary>
    public event Action<int>? LevelCompleted;

    /// <summary>Raised when no piece fits any more while the goals are not met.</summary>
    public event Action? LevelFailed;

    public event Action? GoalsChanged;

    public LevelDefinition Level { get; }

    public GameSession Session { get; }

    public GoalTracker Goals { get; }

    public AdventureState State { get; private set; } = AdventureState.NotStarted;

    public int EarnedStars { get; private set; }

    public bool CanRevive => State == AdventureState.Failed && Session.CanRevive;

    /// <summary>Begins (or restarts) the attempt: the same level deals the same pieces for the same moves.</summary>
    public void Start()
    {
        _pieceRandom.Reset();
        Session.Start();
        Level.ApplyTo(Session.Board);
        // The first set must be playable as a set, not only piece by piece: a set that cannot all be placed
        // loses the attempt on the first tray. Fair-start pieces each fit somewhere, so a few rounds find one.
        for (var round = 0; round < MaxFairStartRounds; round++)
        {
            if (SetSolver.IsSolvable(Session.Board, Session.Tray.AvailablePieces))
            {
                break;
            }

            Session.Tray.ReplaceCurrentSet(_fairStart.CreateRevivePieces(Session.Board, Session.Tray.SlotCount));
        }

        Goals.Reset();
        State = AdventureState.Playing;
        EarnedStars = 0;
        GoalsChanged?.Invoke();
    }

    /// <summary>The state of the piece supply's random source, for a stored attempt.</summary>
    internal ulong PieceRandomState => _pieceRandom.State;

    /// <summary>
    /// Puts a stored attempt back: the piece supply's random state, the attempt's state and each goal's progress
    /// (in the level's goal order). The game session's board, tray and score are restored by the caller.
    /// </summary>
    internal void RestoreAttempt(ulong pieceRandomState, AdventureState state, IReadOnlyList<long> goalProgress)
    {
        if (state is not (AdventureState.Playing or AdventureState.Failed))
        {
            throw new FormatException("only an unfinished attempt can be restored");
        }

        if (goalProgress.Count != Goals.Progress.Count)
        {
            throw new FormatException("goal count");
        }

        _pieceRandom.Restore(pieceRandomState);
        for (var i = 0; i < goalProgress.Count; i++)
        {
            if (goalProgress[i] < 0)
            {
                throw new FormatException("goal progress");
            }

            Goals.Progress[i].Current = goalProgress[i];
        }

        State = state;
        EarnedStars = 0;
    }

    /// <summary>Revives a failed attempt once; false in any other state or when the revive is used up.</summary>
    public bool Revive(IReviveStrategy strategy)
    {
        ArgumentNullException.ThrowIfNull(strategy);
        return State == AdventureState.Failed && Session.Revive(strategy);
    }

    /// <summary>
    /// Takes a failed attempt back into play without a revive (a power-up is to be used on it): the game session is
    /// reopened and the attempt plays on. False in any other state.
    /// </summary>
    public bool Reopen()
    {
        if (State != AdventureState.Failed || !Session.Reopen())
        {
            return false;
        }

        State = AdventureState.Playing;
        return true;
    }

    /// <summary>Counts a move of the game session toward the goals; completes the level when they are all met.</summary>
    public void HandleMove(MoveResult move)
    {
        ArgumentNullException.ThrowIfNull(move);
        if (State != AdventureState.Playing || !move.Success)
        {
            return;
        }

        Goals.Apply(move);
        GoalsChanged?.Invoke();
        if (!Goals.IsComplete)
        {
            return;
        }

        State = AdventureState.Completed;
        EarnedStars = Level.CalculateStars(move.TotalScore);
        Session.Stop();
        LevelCompleted?.Invoke(EarnedStars);
    }

    /// <summary>No piece fits any more: a playing attempt fails.</summary>
    public void HandleGameEnded()
    {
        if (State != AdventureState.Playing)
        {
            return;
        }

        State = AdventureState.Failed;
        LevelFailed?.Invoke();
    }

    /// <summary>The game session was revived: a failed attempt plays on.</summary>
    public void HandleRevived()
    {
        if (State == AdventureState.Failed)
        {
            State = AdventureState.Playing;
        }
    }
}
