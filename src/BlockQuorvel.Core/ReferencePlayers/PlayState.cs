using System.Numerics;

namespace BlockQuorvel.Core;

/// <summary>
/// What a reference player's search carries from move to move: a board of at most 64 cells as 64-bit masks
/// (<see cref="BitGeometry"/> numbers the cells) with its items, the score, the combo and the plan so far. A move —
/// placement, line clears that damage ice (<see cref="BoardBits.Hit"/>), item collection and the score with its
/// combo — is applied on the masks exactly as <see cref="GameSession"/> applies it on the board, so a search never
/// copies a board.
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

    public static PlayState FromSession(GameSession session, BitGeometry geometry)
    {
        var board = session.Board;
        var state = default(PlayState);
        BoardBits.Load(board, out state.Filled, out state.Ice, out state.HardIce);
        var items = board.Items;
        for (var index = 0; index < geometry.Cells; index++)
        {
            var bit = 1UL << index;
            state.Diamonds |= items[index] == CellItem.Diamond && (state.Filled & bit) != 0 ? bit : 0;
            state.Stars |= items[index] == CellItem.Star && (state.Filled & bit) != 0 ? bit : 0;
        }

        state.Score = session.Score.Score;
        state.Combo = session.Score.Combo.Level;
        state.Missed = session.Score.Combo.MissedMoves;
        state.FirstSlot = -1;
        return state;
    }

    /// <summary>Places the shape at the origin bit (the caller knows it fits) and applies the clears and the score.</summary>
    public void Place(ShapeBits shape, int origin, BitGeometry geometry, ScoreSettings settings)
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

        var collected = BoardBits.Hit(hit, ref Filled, ref Ice, ref HardIce);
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
        Diamonds &= Filled;
        Stars &= Filled;
    }
}
