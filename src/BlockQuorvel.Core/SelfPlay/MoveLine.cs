using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>
/// The trace line of one successful move, shared by every command that plays games. Other tools compare
/// these lines byte for byte: keep the format exactly.
/// </summary>
public static class MoveLine
{
    /// <summary>
    /// <c>k slot col,row shape#color lines= cells= pts= total= combo= refill= set= over=</c>, with the set
    /// number read from the tray after the move.
    /// </summary>
    public static string Format(long k, MoveResult move, PieceTray tray)
    {
        ArgumentNullException.ThrowIfNull(move);
        ArgumentNullException.ThrowIfNull(tray);
        if (!move.Success)
        {
            throw new ArgumentException("Only successful moves have a trace line.", nameof(move));
        }

        var score = move.Score!;
        var piece = move.Piece!;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{k} {move.SlotIndex} {move.Origin.Column},{move.Origin.Row} {piece.Shape.Id}#{piece.ColorId} lines={move.LineClear.LineCount} cells={score.ClearedCellCount} pts={score.Total} total={move.TotalScore} combo={score.ComboAfter.Level} refill={Bit(move.TrayRefilled)} set={tray.SetNumber} over={Bit(move.IsGameOver)}");
    }

    /// <summary>
    /// The trace line of one power-up: <c>shuffle over=</c>, or <c>bomb n= over=</c> / <c>hammer n= over=</c> with
    /// the number of cells it cleared.
    /// </summary>
    public static string PowerUp(PowerUpKind kind, int cells, bool over) => kind switch
    {
        PowerUpKind.Shuffle => string.Create(CultureInfo.InvariantCulture, $"shuffle over={Bit(over)}"),
        PowerUpKind.Bomb => string.Create(CultureInfo.InvariantCulture, $"bomb n={cells} over={Bit(over)}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"hammer n={cells} over={Bit(over)}"),
    };

    /// <summary>1 for true, 0 for false, as the trace lines print flags.</summary>
    public static int Bit(bool value) => value ? 1 : 0;
}
