/*
 * Turns a level number into a complete LevelDefinition. Generate derives the place in the chapter,
 * a difficulty and a seed from the number, picks the goal kinds from that place, sizes goals and
 * obstacles from the difficulty, and has Place scatter the cells. The five Place calls share one
 * SeededRandom, one cell map and the row and column counts, so their order is part of the result.
 * Reordering them or adding a draw changes the layout of existing levels.
 */
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>
/// Builds adventure levels procedurally: each level is a pure function of its number, identical on every device.
/// Levels come in chapters of ten; difficulty rises within a chapter and the tenth level is a harder finale.
/// </summary>
public static class LevelGenerator
{
    public const int MaxFilledPerLine = 6;
    public const int MaxFilledCells = 36;
    public const int EasyLevelCount = 10;
    public const int EasyBigShapeWeight = 4;
    public const int ChapterSize = 10;

    private const int GridSize = GameConstants.DefaultGridSize;
    /// <summary>
    /// Limit for one Place call; rejected draws count towards it too, so a crowded grid cannot loop
    /// forever.
    /// </summary>
    private const int MaxDraws = 1000;

    public static readonly IReadOnlyList<string> BigShapes = Array.AsReadOnly(
        new[] { "O3", "I5H", "I5V", "R6H", "R6V", "L5A", "L5B", "L5C", "L5D" });

    /// <summary>Levels 1..count.</summary>
    public static IReadOnlyList<LevelDefinition> GenerateRange(int count)
    {
        if (count <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Pozitif olmalı.");
        }

        var levels = new LevelDefinition[count];
        for (var i = 0; i < count; i++)
        {
            levels[i] = Generate(i + 1);
        }

        return Array.AsReadOnly(levels);
    }

    /// <summary>
    /// Each chapter adds 5.0 and each level in it 0.6, with a bump for the finale and relief for
    /// the opener. Level 1 gives 0.6 - 1.2, raised to 0; level 10 gives 6.0 + 2.0 = 8.0; level 11
    /// drops back to 5.0 + 0.6 - 1.2 = 4.4.
    /// </summary>
    public static double DifficultyOf(int number)
    {
        CheckNumber(number);
        var chapter = (number - 1) / ChapterSize;
        var slot = (number - 1) % ChapterSize;
        var d = (5.0 * chapter) + (0.6 * (slot + 1));
        if (slot == ChapterSize - 1)
        {
            d += 2.0;
        }
        else if (slot == 0)
        {
            d -= 1.2;
        }

        return Math.Max(0.0, d);
    }

    public static LevelDefinition Generate(int number)
    {
        CheckNumber(number);
        var slot = (number - 1) % ChapterSize;
        var finale = slot == ChapterSize - 1;
        var bonus = finale ? 1 : 0;
        // The long factor keeps large numbers from overflowing int. This seed is stored in the
        // level, while the layout draws from a second value derived from it: level 1 stores 7936
        // and scatters with 246023.
        var seed = (7919L * number) + 17;
        var random = new SeededRandom((31 * seed) + 7);
        var difficulty = DifficultyOf(number);
        var d = (int)Math.Round(difficulty, MidpointRounding.ToEven);

        // Goal kinds depend on the slot, and some slots gain a line goal in later chapters: level
        // 4 asks for stars only, level 14 for stars and lines. The last arm is reached by slot 9,
        // the finale.
        var (hasDiamonds, hasStars, hasScore, hasLines) = slot switch
        {
            0 or 2 => (true, false, false, false),
            1 or 5 => (false, true, false, false),
            3 => (false, true, false, number > 10),
            4 => (true, false, true, false),
            6 => (true, true, false, false),
            7 => (false, false, true, true),
            8 => (true, true, false, number > 20),
            _ => (true, true, true, number > 10),
        };

        // Integer division adds one item per 8 points of difficulty. Level 10 has d = 8, so 1 + 1
        // + 1 = 3 diamonds, and one star fewer, 2, because both kinds are asked for.
        var itemTarget = Math.Min((d / 8) + bonus + 1, 6);
        var goals = new List<LevelGoal>(4);
        var diamondTarget = 0;
        var starTarget = 0;
        var scoreTarget = 0;
        if (hasDiamonds)
        {
            diamondTarget = itemTarget;
            goals.Add(new LevelGoal(LevelGoalType.CollectDiamonds, diamondTarget));
        }

        if (hasStars)
        {
            starTarget = hasDiamonds ? Math.Max(1, itemTarget - 1) : itemTarget;
            goals.Add(new LevelGoal(LevelGoalType.CollectStars, starTarget));
        }

        if (hasScore)
        {
            scoreTarget = (45 * d) + (finale ? 550 : 350);
            goals.Add(new LevelGoal(LevelGoalType.ReachScore, scoreTarget));
        }

        if (hasLines)
        {
            goals.Add(new LevelGoal(LevelGoalType.ClearLines, (finale ? 5 : 3) + (d / 10)));
        }

        // Early levels carry one spare item of each goal kind.
        var spare = number <= 30 ? 1 : 0;
        // The grid must hold at least as many items as the goal asks, or LevelValidator reports
        // the level. From level 31 on the two numbers are equal, so each item has to be collected.
        var diamonds = hasDiamonds ? diamondTarget + spare : 0;
        var stars = hasStars ? starTarget + spare : 0;
        // Level 20 has d = 13, so it gets 1 + 9 / 6 = 2 ice cells and no hard ice yet.
        var ice = number <= 10 ? 0 : Math.Min(bonus + (Math.Max(0, d - 4) / 6), 7);
        var hardIce = number <= 30 ? 0 : Math.Min(bonus + (Math.Max(0, d - 15) / 10), 4);
        // Plain blocks give way when the total would pass MaxFilledCells. Level 10 wants 1 + 8 + 3
        // = 12 and has room for 36 - 4 - 3 = 29, so it gets all 12.
        var plain = Math.Max(0, Math.Min((int)(difficulty * 0.16) + 8 + (finale ? 3 : 0), MaxFilledCells - diamonds - stars - ice - hardIce));

        var cells = new Dictionary<GridCoord, LevelCell>();
        var rowCounts = new int[GridSize];
        var columnCounts = new int[GridSize];
        Place(cells, rowCounts, columnCounts, random, number, diamonds, CellItem.Diamond, 1);
        Place(cells, rowCounts, columnCounts, random, number, stars, CellItem.Star, 1);
        Place(cells, rowCounts, columnCounts, random, number, hardIce, CellItem.None, 3);
        Place(cells, rowCounts, columnCounts, random, number, ice, CellItem.None, 2);
        Place(cells, rowCounts, columnCounts, random, number, plain, CellItem.None, 1);

        long rewardTargets = 0;
        foreach (var goal in goals)
        {
            if (goal.Type != LevelGoalType.ReachScore)
            {
                rewardTargets += goal.Target;
            }
        }

        // Score targets are points, not counts, so they stay out of the sum and act as a floor
        // instead. Level 10 has 5 items: 350 + 120 + 250 = 720, lifted to 910 + 150 = 1060, and
        // the three-star value becomes 1060 * 9 / 5 = 1908.
        var two = (70 * rewardTargets) + (15L * d) + 250;
        if (hasScore)
        {
            two = Math.Max(two, scoreTarget + 150L);
        }

        var three = two * 9 / 5;

        Dictionary<string, int>? weights = null;
        // Big shapes get their own weight in levels 1 to 10 and in the first three levels of each
        // later chapter, such as 11 to 13.
        if (number <= EasyLevelCount || slot <= 2)
        {
            weights = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var id in BigShapes)
            {
                weights[id] = EasyBigShapeWeight;
            }
        }

        // Dictionary order is not guaranteed, so sorting keeps the cell list stable; it is also
        // the order in which LevelTextFormat reads a grid.
        var sorted = cells.Values
            .OrderBy(c => c.Coord.Row)
            .ThenBy(c => c.Coord.Column);
        return new LevelDefinition(number, GridSize, GridSize, seed, sorted, goals, two, three, weights);
    }

    /// <summary>
    /// Scatters <paramref name="count"/> cells of one kind on free cells, keeping every row and column
    /// at no more than <see cref="MaxFilledPerLine"/> cells.
    /// </summary>
    internal static void Place(
        IDictionary<GridCoord, LevelCell> cells,
        int[] rowCounts,
        int[] columnCounts,
        IRandomSource random,
        int number,
        int count,
        CellItem item,
        int durability)
    {
        if (count <= 0)
        {
            return;
        }

        var placed = 0;
        for (var draw = 0; draw < MaxDraws && placed < count; draw++)
        {
            // Column is drawn before row, and a rejected draw has still used up both numbers;
            // changing either point alters the layouts that follow.
            var column = random.NextInt(GridSize);
            var row = random.NextInt(GridSize);
            var coord = new GridCoord(column, row);
            if (cells.ContainsKey(coord) || rowCounts[row] >= MaxFilledPerLine || columnCounts[column] >= MaxFilledPerLine)
            {
                continue;
            }

            cells[coord] = new LevelCell(coord, LevelTextFormat.ColorFor(number, coord), item, durability);
            rowCounts[row]++;
            columnCounts[column]++;
            placed++;
        }

        if (placed < count)
        {
            throw new InvalidOperationException(
                string.Create(CultureInfo.InvariantCulture, $"Seviye {number}: {count} blok yerleştirilemedi."));
        }
    }

    private static void CheckNumber(int number)
    {
        if (number <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, "Seviye numarası 1'den başlar.");
        }
    }
}
