namespace BlockQuorvel.Core;

/// <summary>The immutable result of one move, successful or refused.</summary>
public sealed class MoveResult
{
    private MoveResult(
        MoveStatus status,
        int slotIndex,
        Piece? piece,
        GridCoord origin,
        IReadOnlyList<GridCoord> placedCells,
        LineClearResult lineClear,
        ScoreBreakdown? score,
        bool trayRefilled,
        bool isGameOver,
        long totalScore)
    {
        Status = status;
        SlotIndex = slotIndex;
        Piece = piece;
        Origin = origin;
        PlacedCells = placedCells;
        LineClear = lineClear;
        Score = score;
        TrayRefilled = trayRefilled;
        IsGameOver = isGameOver;
        TotalScore = totalScore;
    }

    public MoveStatus Status { get; }

    /// <summary>The slot used, or the slot asked for.</summary>
    public int SlotIndex { get; }

    /// <summary>The piece placed; on failure the slot's piece for slot and placement failures, else null.</summary>
    public Piece? Piece { get; }

    public GridCoord Origin { get; }

    /// <summary>Board cells covered, in the shape's row-major order; the shared empty list on failure.</summary>
    public IReadOnlyList<GridCoord> PlacedCells { get; }

    /// <summary>The clear of this move; <see cref="LineClearResult.None"/> when nothing cleared or on failure.</summary>
    public LineClearResult LineClear { get; }

    /// <summary>The breakdown of this move; null on failure.</summary>
    public ScoreBreakdown? Score { get; }

    /// <summary>Whether this move used the last slot and a new set was dealt.</summary>
    public bool TrayRefilled { get; }

    /// <summary>Whether no available piece fits after this move (true for a <see cref="MoveStatus.GameOver"/> refusal).</summary>
    public bool IsGameOver { get; }

    /// <summary>The running score after this move.</summary>
    public long TotalScore { get; }

    public bool Success => Status == MoveStatus.Success;

    public static MoveResult Succeeded(
        int slotIndex,
        Piece piece,
        GridCoord origin,
        IReadOnlyList<GridCoord> placedCells,
        LineClearResult lineClear,
        ScoreBreakdown score,
        bool trayRefilled,
        bool isGameOver,
        long totalScore)
    {
        ArgumentNullException.ThrowIfNull(piece);
        ArgumentNullException.ThrowIfNull(placedCells);
        ArgumentNullException.ThrowIfNull(lineClear);
        ArgumentNullException.ThrowIfNull(score);
        return new MoveResult(MoveStatus.Success, slotIndex, piece, origin, placedCells, lineClear, score, trayRefilled, isGameOver, totalScore);
    }

    public static MoveResult Failed(MoveStatus status, int slotIndex, Piece? piece, GridCoord origin, bool isGameOver, long totalScore)
    {
        return new MoveResult(status, slotIndex, piece, origin, PlacementResult.NoCells, LineClearResult.None, null, false, isGameOver, totalScore);
    }
}
