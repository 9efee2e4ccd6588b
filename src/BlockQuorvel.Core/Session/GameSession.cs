namespace BlockQuorvel.Core;

/// <summary>
/// The rules engine of one game: executes moves, deals fair sets, detects the end of the game,
/// grants the one revive per game and applies the power-ups. A move runs completely before any
/// listener hears of it.
/// </summary>
public sealed class GameSession
{
    /// <summary>How many fresh sets a shuffle deals at most while looking for a solvable one.</summary>
    public const int MaxShuffleAttempts = 12;

    /// <summary>How many times a freshly dealt set may be re-rolled to find a fair one.</summary>
    internal const int MaxRerolls = 12;

    private readonly ScoreCalculator _calculator;

    public GameSession(Board board, PieceTray tray, ScoreCalculator calculator, ScoreTracker score)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(tray);
        ArgumentNullException.ThrowIfNull(calculator);
        ArgumentNullException.ThrowIfNull(score);
        Board = board;
        Tray = tray;
        _calculator = calculator;
        Score = score;
    }

    /// <summary>Raised after every move, refused moves included, once the board, tray and score are updated.</summary>
    public event Action<MoveResult>? MoveCompleted;

    /// <summary>Raised when a move or a shuffle leaves nothing placeable.</summary>
    public event Action? GameEnded;

    public event Action? Revived;

    public event Action<PowerUpKind>? PowerUpUsed;

    public Board Board { get; }

    public PieceTray Tray { get; }

    public ScoreTracker Score { get; }

    /// <summary>The scoring rules this session scores by (combo levels, grace moves).</summary>
    public ScoreSettings ScoreRules => _calculator.Settings;

    public bool IsStarted { get; private set; }

    public bool IsGameOver { get; private set; }

    public int RevivesUsed { get; private set; }

    public bool CanRevive => IsStarted && IsGameOver && RevivesUsed < GameConstants.MaxRevivesPerGame;

    /// <summary>A classic game: an 8×8 board, a 3-slot tray over the default generator, the default scoring.</summary>
    public static GameSession CreateDefault(long seed, long bestScore = 0) =>
        new(
            new Board(GameConstants.DefaultGridSize, GameConstants.DefaultGridSize),
            new PieceTray(WeightedPieceGenerator.CreateDefault(seed), GameConstants.PiecesPerSet),
            new ScoreCalculator(ScoreSettings.Default),
            new ScoreTracker(bestScore));

    /// <summary>Begins a new game on the same objects; the best score is kept.</summary>
    public void Start()
    {
        Board.Reset();
        Tray.Reset();
        Score.ResetForNewGame();
        RevivesUsed = 0;
        IsStarted = true;
        IsGameOver = false;
    }

    public void Stop() => IsStarted = false;

    /// <summary>
    /// Marks a game whose board, tray and score were put back from a stored copy as running again, with its
    /// end and revive count as they were. No event is raised.
    /// </summary>
    public void RestoreProgress(bool isGameOver, int revivesUsed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(revivesUsed);
        IsStarted = true;
        IsGameOver = isGameOver;
        RevivesUsed = revivesUsed;
    }

    /// <summary>Whether the piece of the slot could go at the origin now.</summary>
    public bool CanPlace(int slotIndex, GridCoord origin) =>
        IsStarted
        && !IsGameOver
        && Tray.IsValidSlotIndex(slotIndex)
        && Tray.Slots[slotIndex].IsAvailable
        && Board.CanPlace(Tray.Slots[slotIndex].Piece!.Shape, origin);

    /// <summary>Executes the move, then raises <see cref="MoveCompleted"/> and, when it ended the game, <see cref="GameEnded"/>.</summary>
    public MoveResult TryPlace(int slotIndex, GridCoord origin)
    {
        var result = Execute(slotIndex, origin);
        MoveCompleted?.Invoke(result);
        if (result.Success && result.IsGameOver)
        {
            GameEnded?.Invoke();
        }

        return result;
    }

    /// <summary>The move without callbacks. Every refusal leaves the board, tray and score untouched.</summary>
    internal MoveResult Execute(int slotIndex, GridCoord origin)
    {
        if (!IsStarted)
        {
            return MoveResult.Failed(MoveStatus.GameNotStarted, slotIndex, null, origin, false, Score.Score);
        }

        if (IsGameOver)
        {
            return MoveResult.Failed(MoveStatus.GameOver, slotIndex, null, origin, true, Score.Score);
        }

        if (!Tray.IsValidSlotIndex(slotIndex))
        {
            return MoveResult.Failed(MoveStatus.InvalidSlot, slotIndex, null, origin, false, Score.Score);
        }

        var slot = Tray.Slots[slotIndex];
        if (!slot.IsAvailable)
        {
            return MoveResult.Failed(MoveStatus.SlotAlreadyUsed, slotIndex, slot.Piece, origin, false, Score.Score);
        }

        var piece = slot.Piece!;
        var placement = Board.TryPlace(piece.Shape, origin, piece.ColorId);
        if (!placement.Success)
        {
            var status = placement.Status == PlacementStatus.OutOfBounds ? MoveStatus.OutOfBounds : MoveStatus.Overlap;
            return MoveResult.Failed(status, slotIndex, piece, origin, false, Score.Score);
        }

        var clear = Board.ClearCompletedLines();
        var breakdown = _calculator.Calculate(placement.PlacedCells.Count, clear, Score.Combo);
        Score.Apply(breakdown);
        Tray.MarkUsed(slotIndex);
        var refilled = Tray.RefillIfAllUsed();
        if (refilled)
        {
            EnsureSolvableSet();
        }

        var over = PlacementAnalyzer.IsGameOver(Board, Tray.AvailablePieces);
        IsGameOver = over;
        return MoveResult.Succeeded(slotIndex, piece, origin, placement.PlacedCells, clear, breakdown, refilled, over, Score.Score);
    }

    /// <summary>
    /// Keeps a freshly dealt set playable: on a calm board the first solvable set is kept; on a crowded
    /// board the first solvable set with a line completer, else the first solvable set seen, else the
    /// last re-roll. Re-rolls do not count as new sets.
    /// </summary>
    public void EnsureSolvableSet()
    {
        var crowded = SetDirector.IsCrowded(Board);
        var setNumber = Tray.SetNumber;
        IReadOnlyList<Piece>? best = null;
        var bestCount = -1;
        var rerolled = false;
        for (var attempt = 0; attempt < MaxRerolls; attempt++)
        {
            var pieces = Tray.AvailablePieces;
            if (SetSolver.IsSolvable(Board, pieces))
            {
                if (!crowded)
                {
                    best = pieces;
                    break;
                }

                var count = SetDirector.CountLineCompleters(Board, pieces);
                if (count > bestCount)
                {
                    best = pieces;
                    bestCount = count;
                }

                if (count > 0)
                {
                    break;
                }
            }

            Tray.RerollCurrentSet();
            rerolled = true;
        }

        if (rerolled)
        {
            if (best is not null)
            {
                Tray.ReplaceCurrentSet(best);
            }

            Tray.RestoreSetNumber(setNumber);
        }
    }

    /// <summary>After a game over, once per game: replaces the current set with the strategy's pieces.</summary>
    public bool Revive(IReviveStrategy strategy)
    {
        ArgumentNullException.ThrowIfNull(strategy);
        if (!CanRevive)
        {
            return false;
        }

        var pieces = strategy.CreateRevivePieces(Board, Tray.SlotCount);
        if (PlacementAnalyzer.IsGameOver(Board, pieces))
        {
            throw new InvalidOperationException("Revive kuralı yerleşebilir parça üretmedi.");
        }

        Tray.ReplaceCurrentSet(pieces);
        IsGameOver = false;
        RevivesUsed++;
        Revived?.Invoke();
        return true;
    }

    /// <summary>
    /// Takes a game over back so that a power-up can make room: the player, told that nothing fits, chose to use
    /// one. Nothing else changes. False (and nothing happens) unless the game is started and over.
    /// </summary>
    public bool Reopen()
    {
        if (!IsStarted || !IsGameOver)
        {
            return false;
        }

        IsGameOver = false;
        return true;
    }

    /// <summary>
    /// Ends a reopened game that is still stuck (the power-up was put away unused): the game is over again when no
    /// tray piece fits, and <see cref="GameEnded"/> is raised. Returns whether the game is over.
    /// </summary>
    public bool EndIfStuck()
    {
        if (!IsStarted || IsGameOver)
        {
            return IsGameOver;
        }

        IsGameOver = PlacementAnalyzer.IsGameOver(Board, Tray.AvailablePieces);
        if (IsGameOver)
        {
            GameEnded?.Invoke();
        }

        return IsGameOver;
    }

    /// <summary>Breaks one plain block. Returns the cleared cells (empty when nothing happened).</summary>
    public IReadOnlyList<GridCoord> UseHammer(GridCoord cell) => ClearPlainCells(PowerUpKind.Hammer, cell, 0);

    /// <summary>Clears the plain blocks of the 3×3 square around the centre, clipped at the edges.</summary>
    public IReadOnlyList<GridCoord> UseBomb(GridCoord center) => ClearPlainCells(PowerUpKind.Bomb, center, 1);

    /// <summary>Deals fresh sets until one is solvable, at most <see cref="MaxShuffleAttempts"/> times; every attempt counts as a dealt set.</summary>
    public bool UseShuffle()
    {
        if (!IsStarted || IsGameOver)
        {
            return false;
        }

        for (var attempt = 0; attempt < MaxShuffleAttempts; attempt++)
        {
            Tray.DealSet(Tray.GenerateSet());
            if (SetSolver.IsSolvable(Board, Tray.AvailablePieces))
            {
                break;
            }
        }

        IsGameOver = PlacementAnalyzer.IsGameOver(Board, Tray.AvailablePieces);
        PowerUpUsed?.Invoke(PowerUpKind.Shuffle);
        if (IsGameOver)
        {
            GameEnded?.Invoke();
        }

        return true;
    }

    /// <summary>A filled cell without an item and without ice: the only kind a power-up removes.</summary>
    public bool IsPlainBlock(GridCoord coord) =>
        Board.GetState(coord) == CellState.Filled && Board.GetItem(coord) == CellItem.None && Board.GetDurability(coord) < 2;

    /// <summary>Clears the plain blocks of the square of the radius around the centre, in row-major order.</summary>
    internal IReadOnlyList<GridCoord> ClearPlainCells(PowerUpKind kind, GridCoord center, int radius)
    {
        var cells = new List<GridCoord>();
        if (!IsStarted || IsGameOver || !Board.IsInside(center))
        {
            return cells.AsReadOnly();
        }

        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                var cell = new GridCoord(center.Column + dx, center.Row + dy);
                if (Board.IsInside(cell) && IsPlainBlock(cell))
                {
                    cells.Add(cell);
                }
            }
        }

        if (cells.Count > 0)
        {
            foreach (var cell in cells)
            {
                Board.ClearCell(cell);
            }

            IsGameOver = PlacementAnalyzer.IsGameOver(Board, Tray.AvailablePieces);
            PowerUpUsed?.Invoke(kind);
        }

        return cells.AsReadOnly();
    }
}
