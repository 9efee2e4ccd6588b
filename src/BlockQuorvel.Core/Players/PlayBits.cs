using System.Numerics;
using System.Runtime.CompilerServices;

namespace BlockQuorvel.Core;

/// <summary>
/// A board of at most 64 cells as 64-bit masks, bit (row × width + column), with the rules of a move —
/// placement, line clears that damage ice, item collection and the score with its combo — applied on the
/// masks exactly as <see cref="GameSession"/> applies them on the board, so a search never copies a board.
/// </summary>
internal struct PlayState
{
    public ulong Filled;
    public ulong Ice;      // durability 2 or more
    public ulong HardIce;  // durability 3
    public ulong Diamonds;
    public ulong Stars;
    public long Score;
    public int Lines;
    public int GotDiamonds;
    public int GotStars;
    public int Combo;
    public int Missed;
    public int Placed;
    public ulong Used;
    public int FirstSlot;
    public int FirstOrigin;

    public static PlayState FromSession(GameSession session, PlayGeometry geometry)
    {
        var board = session.Board;
        var state = default(PlayState);
        var states = board.States;
        var durability = board.Durabilities;
        var items = board.Items;
        for (var index = 0; index < geometry.Cells; index++)
        {
            if (states[index] == CellState.Empty)
            {
                continue;
            }

            var bit = 1UL << index;
            state.Filled |= bit;
            state.Ice |= durability[index] >= 2 ? bit : 0;
            state.HardIce |= durability[index] >= 3 ? bit : 0;
            state.Diamonds |= items[index] == CellItem.Diamond ? bit : 0;
            state.Stars |= items[index] == CellItem.Star ? bit : 0;
        }

        state.Score = session.Score.Score;
        state.Combo = session.Score.Combo.Level;
        state.Missed = session.Score.Combo.MissedMoves;
        state.FirstSlot = -1;
        return state;
    }

    /// <summary>Places the shape at the origin bit (the caller knows it fits) and applies the clears and the score.</summary>
    public void Place(ShapeBits shape, int origin, PlayGeometry geometry, ScoreSettings settings)
    {
        Filled |= shape.Mask << origin;
        Placed++;
        var placed = shape.CellCount * settings.PointsPerPlacedCell;
        var hit = geometry.FullLines(Filled, out var lines);
        if (hit == 0)
        {
            Score += placed;
            if (Combo > 0)
            {
                Missed++;
                if (Missed > settings.ComboGraceMoves)
                {
                    Combo = 0;
                    Missed = 0;
                }
            }

            return;
        }

        var collected = hit & ~Ice;
        GotDiamonds += BitOperations.PopCount(collected & Diamonds);
        GotStars += BitOperations.PopCount(collected & Stars);
        Lines += lines;
        var clearPoints = BitOperations.PopCount(hit) * settings.PointsPerClearedCell;
        var multi = settings.GetMultiLineBonus(lines);
        var level = Math.Min(Combo + 1, settings.MaxComboLevel);
        long bonus = 0;
        if (level > 1)
        {
            bonus = (clearPoints + multi) * ((level - 1) * (long)settings.ComboBonusPercentPerLevel) / ScoreCalculator.PercentDivisor;
        }

        Score += placed + clearPoints + multi + bonus;
        Combo = level;
        Missed = 0;
        Filled &= ~collected;
        Ice = (Ice & ~hit) | (HardIce & hit);
        HardIce &= ~hit;
        Diamonds &= Filled;
        Stars &= Filled;
    }
}

/// <summary>The masks of one board size: rows, columns and the edges that holes and roughness look at.</summary>
internal sealed class PlayGeometry
{
    private static readonly Dictionary<(int Width, int Height), PlayGeometry> Cache = [];
    private static readonly PlayGeometry Standard = new(GameConstants.DefaultGridSize, GameConstants.DefaultGridSize);

    private readonly ulong[] _rows;
    private readonly ulong[] _columns;

    private PlayGeometry(int width, int height)
    {
        Width = width;
        Height = height;
        Cells = width * height;
        All = Cells == 64 ? ulong.MaxValue : (1UL << Cells) - 1;
        _rows = new ulong[height];
        _columns = new ulong[width];
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var bit = 1UL << ((r * width) + c);
                _rows[r] |= bit;
                _columns[c] |= bit;
            }
        }

        FirstColumn = _columns[0];
        LastColumn = _columns[width - 1];
        FirstRow = _rows[0];
        LastRow = _rows[height - 1];
    }

    public int Width { get; }

    public int Height { get; }

    public int Cells { get; }

    public ulong All { get; }

    public ulong FirstColumn { get; }

    public ulong LastColumn { get; }

    public ulong FirstRow { get; }

    public ulong LastRow { get; }

    public ulong Row(int row) => _rows[row];

    public ulong Column(int column) => _columns[column];

    /// <summary>The geometry of a board, or null when the board has more than 64 cells.</summary>
    public static PlayGeometry? Of(Board board)
    {
        if (board.Width == GameConstants.DefaultGridSize && board.Height == GameConstants.DefaultGridSize)
        {
            return Standard;
        }

        if (board.Width * board.Height > 64)
        {
            return null;
        }

        lock (Cache)
        {
            var key = (board.Width, board.Height);
            if (!Cache.TryGetValue(key, out var geometry))
            {
                geometry = new PlayGeometry(board.Width, board.Height);
                Cache.Add(key, geometry);
            }

            return geometry;
        }
    }

    /// <summary>The cells of every full row and column, and how many lines are full.</summary>
    public ulong FullLines(ulong filled, out int lines)
    {
        if (Cells == 64 && Width == 8)
        {
            const ulong Low7 = 0x7F7F7F7F7F7F7F7F;
            const ulong High = 0x8080808080808080;
            const ulong Ones = 0x0101010101010101;
            var empty = ~filled;
            var fullRows = ~(((empty & Low7) + Low7) | empty) & High;
            var columns = filled & (filled >> 32);
            columns &= columns >> 16;
            columns &= columns >> 8;
            columns &= 0xFF;
            lines = BitOperations.PopCount(fullRows) + BitOperations.PopCount(columns);
            return ((fullRows >> 7) * 0xFF) | (columns * Ones);
        }

        ulong hit = 0;
        lines = 0;
        for (var r = 0; r < Height; r++)
        {
            if ((filled & _rows[r]) == _rows[r])
            {
                hit |= _rows[r];
                lines++;
            }
        }

        for (var c = 0; c < Width; c++)
        {
            if ((filled & _columns[c]) == _columns[c])
            {
                hit |= _columns[c];
                lines++;
            }
        }

        return hit;
    }

    /// <summary>Free cells whose four neighbours are all filled or outside the board.</summary>
    public int Holes(ulong filled)
    {
        var free = ~filled & All;
        var up = (filled << Width) | FirstRow;
        var down = (filled >> Width) | LastRow;
        var left = ((filled << 1) & ~FirstColumn) | FirstColumn;
        var right = ((filled >> 1) & ~LastColumn) | LastColumn;
        return BitOperations.PopCount(free & up & down & left & right);
    }

    /// <summary>Neighbouring cell pairs of which exactly one is filled.</summary>
    public int Roughness(ulong filled)
    {
        var horizontal = (filled ^ (filled >> 1)) & ~LastColumn & All;
        var vertical = (filled ^ (filled >> Width)) & ~LastRow & All;
        return BitOperations.PopCount(horizontal) + BitOperations.PopCount(vertical);
    }
}

/// <summary>A shape on one board size: its cells as a mask at origin 0, its in-bounds origins and its cell offsets.</summary>
internal sealed class ShapeBits
{
    private static readonly ConditionalWeakTable<BlockShape, ShapeBits> Standard = [];

    private readonly int[] _offsets;

    private ShapeBits(BlockShape shape, int width, int height)
    {
        Shape = shape;
        CellCount = shape.CellCount;
        _offsets = new int[shape.CellCount];
        if (shape.Width > width || shape.Height > height)
        {
            return; // fits nowhere: no origins
        }

        for (var i = 0; i < shape.Cells.Count; i++)
        {
            var cell = shape.Cells[i];
            _offsets[i] = (cell.Row * width) + cell.Column;
            Mask |= 1UL << _offsets[i];
        }

        for (var row = 0; row <= height - shape.Height; row++)
        {
            for (var column = 0; column <= width - shape.Width; column++)
            {
                Origins |= 1UL << ((row * width) + column);
            }
        }
    }

    public BlockShape Shape { get; }

    public int CellCount { get; }

    public ulong Mask { get; }

    public ulong Origins { get; }

    public static ShapeBits For(BlockShape shape, PlayGeometry geometry)
    {
        if (geometry.Width != GameConstants.DefaultGridSize || geometry.Height != GameConstants.DefaultGridSize)
        {
            return new ShapeBits(shape, geometry.Width, geometry.Height);
        }

        return Standard.GetValue(shape, s => new ShapeBits(s, GameConstants.DefaultGridSize, GameConstants.DefaultGridSize));
    }

    /// <summary>Bit p is set when every cell of the shape placed at origin p is free.</summary>
    public ulong Fits(ulong free)
    {
        var fits = Origins;
        foreach (var offset in _offsets)
        {
            fits &= free >> offset;
            if (fits == 0)
            {
                break;
            }
        }

        return fits;
    }
}
