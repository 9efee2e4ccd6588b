namespace BlockQuorvel.Core;

/// <summary>
/// When the bots use power-ups: before move k (successful placements counted from 1) a shuffle when k is a
/// multiple of 25, then a bomb on the centre cell (3, 3) when k is a multiple of 40, then a hammer on the first
/// plain block in row-major order when k is a multiple of 55. The command-line tool and the game's
/// self-playing mode follow the same schedule, so their traces agree.
/// </summary>
public static class PowerUpSchedule
{
    /// <summary>Where the bomb goes.</summary>
    public static readonly GridCoord BombTarget = new(3, 3);

    public static bool ShuffleBefore(long k) => k % 25 == 0;

    public static bool BombBefore(long k) => k % 40 == 0;

    public static bool HammerBefore(long k) => k % 55 == 0;

    /// <summary>The hammer's cell: the first plain block in row-major order, or null when there is none.</summary>
    public static GridCoord? HammerTarget(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        for (var row = 0; row < session.Board.Height; row++)
        {
            for (var column = 0; column < session.Board.Width; column++)
            {
                var cell = new GridCoord(column, row);
                if (session.IsPlainBlock(cell))
                {
                    return cell;
                }
            }
        }

        return null;
    }
}
