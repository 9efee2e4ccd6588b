namespace BlockQuorvel.Core;

/// <summary>
/// A board of at most 64 cells as three masks (<see cref="BitGeometry"/> numbers the cells) and the one rule
/// of a line clear on them: every cell of a full row or column is hit once, ice loses one durability, other
/// cells empty (a cell in a full row and a full column is still hit once).
/// </summary>
internal static class BoardBits
{
    /// <summary>The board's filled cells, its ice (durability 2 or more) and its hard ice (durability 3).</summary>
    public static void Load(Board board, out ulong filled, out ulong ice, out ulong hardIce)
    {
        filled = 0;
        ice = 0;
        hardIce = 0;
        var states = board.States;
        var durability = board.Durabilities;
        for (var index = 0; index < states.Length; index++)
        {
            if (states[index] == CellState.Empty)
            {
                continue;
            }

            var bit = 1UL << index;
            filled |= bit;
            ice |= durability[index] >= 2 ? bit : 0;
            hardIce |= durability[index] >= 3 ? bit : 0;
        }
    }

    /// <summary>Hits the cells of <paramref name="hit"/> once; returns the cells that emptied (ice keeps its cell).</summary>
    public static ulong Hit(ulong hit, ref ulong filled, ref ulong ice, ref ulong hardIce)
    {
        var emptied = hit & ~ice;
        filled &= ~emptied;
        ice = (ice & ~hit) | (hardIce & hit);
        hardIce &= ~hit;
        return emptied;
    }
}
