namespace BlockQuorvel.Core;

/// <summary>
/// Boards of any size (up to 32 columns) as one 32-bit mask per row, bit c for column c: the form of
/// <see cref="BoardBits"/> for boards of more than 64 cells, with the same line-clear rule. A board is held as
/// one slice of <c>3 × height</c> masks: the filled rows, then the rows of ice (durability 2 or more), then the
/// rows of hard ice (durability 3).
/// </summary>
internal static class RowMasks
{
    /// <summary>The mask of a full row.</summary>
    public static uint FullRow(int width) => width == 32 ? uint.MaxValue : (1u << width) - 1;

    /// <summary>Whether a row or a column of the filled rows is complete.</summary>
    public static bool HasCompleteLine(ReadOnlySpan<uint> filled, uint full)
    {
        var columns = full;
        foreach (var mask in filled)
        {
            if (mask == full)
            {
                return true;
            }

            columns &= mask;
        }

        return columns != 0;
    }

    /// <summary>Whether every cell of the shape's rows placed at (row, column) is free.</summary>
    public static bool Fits(ReadOnlySpan<uint> filled, uint[] bits, int row, int column)
    {
        for (var k = 0; k < bits.Length; k++)
        {
            if ((filled[row + k] & (bits[k] << column)) != 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The filled rows of a board.</summary>
    public static void LoadFilled(Board board, Span<uint> filled)
    {
        var states = board.States;
        var width = board.Width;
        for (var row = 0; row < filled.Length; row++)
        {
            uint mask = 0;
            var start = row * width;
            for (var column = 0; column < width; column++)
            {
                if (states[start + column] != CellState.Empty)
                {
                    mask |= 1u << column;
                }
            }

            filled[row] = mask;
        }
    }

    /// <summary>A board as filled rows, ice rows and hard-ice rows.</summary>
    public static void Load(Board board, Span<uint> level)
    {
        var height = board.Height;
        var width = board.Width;
        var states = board.States;
        var durability = board.Durabilities;
        for (var row = 0; row < height; row++)
        {
            uint filled = 0;
            uint ice = 0;
            uint hardIce = 0;
            var start = row * width;
            for (var column = 0; column < width; column++)
            {
                if (states[start + column] == CellState.Empty)
                {
                    continue;
                }

                var bit = 1u << column;
                filled |= bit;
                var d = durability[start + column];
                if (d >= 2)
                {
                    ice |= bit;
                }

                if (d >= 3)
                {
                    hardIce |= bit;
                }
            }

            level[row] = filled;
            level[height + row] = ice;
            level[(2 * height) + row] = hardIce;
        }
    }

    /// <summary>Clears the complete rows and columns of a board slice (see <see cref="BoardBits.Hit"/> for the rule).</summary>
    public static void ClearLines(Span<uint> level, int height, uint full)
    {
        var columns = full;
        uint rows = 0;
        for (var row = 0; row < height; row++)
        {
            var mask = level[row];
            columns &= mask;
            if (mask == full)
            {
                rows |= 1u << row;
            }
        }

        if (rows == 0 && columns == 0)
        {
            return;
        }

        for (var row = 0; row < height; row++)
        {
            var hit = (rows & (1u << row)) != 0 ? full : columns;
            if (hit == 0)
            {
                continue;
            }

            var ice = level[height + row];
            var hardIce = level[(2 * height) + row];
            level[row] &= ~(hit & ~ice);
            level[height + row] = (ice & ~hit) | (hardIce & hit);
            level[(2 * height) + row] = hardIce & ~hit;
        }
    }
}
