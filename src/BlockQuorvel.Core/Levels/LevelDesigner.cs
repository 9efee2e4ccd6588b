namespace BlockQuorvel.Core;

/// <summary>
/// Designs the shipped adventure pack: for every level number it builds a row of candidates of rising
/// difficulty (each with its own seed), lets the reference players play them (<see cref="LevelTrials"/>) and keeps
/// the candidate whose casual win rate lies nearest the target curve among those the strong player wins
/// unvaried and in at least 90 % of its varied attempts, with a first set that can be placed; a chapter is
/// then mended where a level came out far easier than the one before or the finale not the hardest. Every level
/// is a pure function of its chapter, so a shorter design is a prefix of a longer one, and every level keeps
/// the generator's rules: at most 36 pre-filled cells, at most 6 per row and column, enough items for the goals.
/// The chosen level's star thresholds come from the players' measured scores (<see cref="LevelStars"/>); the
/// candidates carry the generator's thresholds, which no choice depends on.
/// </summary>
/// <remarks>
/// The target falls from about 94 % (chapter 1) to about 25 % (chapter 15), ten levels at a time: a chapter
/// starts above its mean, eases down level by level and ends with its finale well below. Finales get every
/// goal kind (a score goal from chapter 2) and more big shapes rather than more pre-filled cells.
/// </remarks>
public static class LevelDesigner
{
    /// <summary>Candidates tried per level; candidate j has difficulty j × <see cref="DifficultyStep"/>.</summary>
    public const int CandidatesPerLevel = 32;

    public const double DifficultyStep = 0.05;

    /// <summary>Candidates per level whose strong-player attempts are played up front, in one batch.</summary>
    public const int StrongCandidatesPerRound = 3;

    private const int GridSize = GameConstants.DefaultGridSize;
    private const int ChapterSize = LevelGenerator.ChapterSize;
    private const double FirstChapterMean = 94;
    private const double LastChapterMean = 25;
    private const int Chapters = 15;
    private const long SeedStride = 104_729;
    private const int FinaleBigShapeWeight = 16;

    // Within a chapter: the first nine levels ease down from above the chapter mean, the finale lies below it.
    private static readonly double[] SlotOffsets = [8, 6.5, 5, 3.5, 2, 0.5, -1, -2.5, -4, -15];

    // Goal kinds (diamonds, stars, score, lines) by slot for chapter 1, then rotating through the pool.
    private static readonly (bool D, bool S, bool Sc, bool L)[] FirstChapterGoals =
    [
        (true, false, false, false), (false, true, false, false), (true, false, false, false), (false, true, false, false),
        (true, false, true, false), (false, true, false, false), (true, true, false, false), (false, false, true, true),
        (true, true, false, false),
    ];

    private static readonly (bool D, bool S, bool Sc, bool L)[] GoalPool =
    [
        (true, false, false, false), (false, true, false, true), (false, false, true, false), (true, true, false, false),
        (false, false, false, true), (true, false, true, false), (false, true, false, false), (false, false, true, true),
        (true, true, false, true),
    ];

    /// <summary>The casual player's target win rate (percent) for a level.</summary>
    public static double TargetRate(int number)
    {
        CheckNumber(number);
        var chapter = Math.Min((number - 1) / ChapterSize, Chapters - 1);
        var mean = FirstChapterMean - ((FirstChapterMean - LastChapterMean) * chapter / (Chapters - 1));
        return Math.Clamp(mean + SlotOffsets[(number - 1) % ChapterSize], 0, 100);
    }

    /// <summary>Candidate <paramref name="variant"/> (0 easiest) for level <paramref name="number"/>.</summary>
    public static LevelDefinition Candidate(int number, int variant)
    {
        CheckNumber(number);
        ArgumentOutOfRangeException.ThrowIfNegative(variant);
        var slot = (number - 1) % ChapterSize;
        var chapter = (number - 1) / ChapterSize;
        var finale = slot == ChapterSize - 1;
        var x = variant * DifficultyStep;
        var seed = (7919L * number) + 17 + (SeedStride * variant);
        var random = new SeededRandom((31 * seed) + 7);

        var kinds = finale
            ? (true, true, number > ChapterSize, true)
            : chapter == 0 ? FirstChapterGoals[slot] : GoalPool[(slot + (4 * chapter)) % GoalPool.Length];
        var (hasDiamonds, hasStars, hasScore, hasLines) = kinds;
        var bonus = finale ? 1 : 0;
        var itemTarget = Math.Min(1 + (int)(x * 4) + bonus, 6);
        var goals = new List<LevelGoal>(4);
        var diamondTarget = hasDiamonds ? itemTarget : 0;
        var starTarget = hasStars ? (hasDiamonds ? Math.Max(1, itemTarget - 1) : itemTarget) : 0;
        var scoreTarget = hasScore ? 300 + (10 * (int)(x * 220)) + (finale ? 200 : 0) : 0;
        var linesTarget = hasLines ? 2 + (int)(x * 8) + (2 * bonus) : 0;
        if (hasDiamonds)
        {
            goals.Add(new LevelGoal(LevelGoalType.CollectDiamonds, diamondTarget));
        }

        if (hasStars)
        {
            goals.Add(new LevelGoal(LevelGoalType.CollectStars, starTarget));
        }

        if (hasScore)
        {
            goals.Add(new LevelGoal(LevelGoalType.ReachScore, scoreTarget));
        }

        if (hasLines)
        {
            goals.Add(new LevelGoal(LevelGoalType.ClearLines, linesTarget));
        }

        // Easy candidates carry a spare item of each goal kind.
        var spare = x < 0.3 ? 1 : 0;
        var diamonds = hasDiamonds ? diamondTarget + spare : 0;
        var stars = hasStars ? starTarget + spare : 0;
        var ice = number <= ChapterSize ? 0 : Math.Min((int)(x * 7), 7);
        var hardIce = number <= 3 * ChapterSize ? 0 : Math.Min((int)(Math.Max(0, x - 0.4) * 6), 4);
        var plain = Math.Max(0, Math.Min(6 + (int)(x * 12), LevelGenerator.MaxFilledCells - diamonds - stars - ice - hardIce));

        var cells = new Dictionary<GridCoord, LevelCell>();
        var rowCounts = new int[GridSize];
        var columnCounts = new int[GridSize];
        LevelGenerator.Place(cells, rowCounts, columnCounts, random, number, diamonds, CellItem.Diamond, 1);
        LevelGenerator.Place(cells, rowCounts, columnCounts, random, number, stars, CellItem.Star, 1);
        LevelGenerator.Place(cells, rowCounts, columnCounts, random, number, hardIce, CellItem.None, 3);
        LevelGenerator.Place(cells, rowCounts, columnCounts, random, number, ice, CellItem.None, 2);
        LevelGenerator.Place(cells, rowCounts, columnCounts, random, number, plain, CellItem.None, 1);

        // Star thresholds as the generator sets them, on the generator's difficulty of the level number; the
        // design replaces them with measured ones.
        var d = (int)Math.Round(LevelGenerator.DifficultyOf(number), MidpointRounding.ToEven);
        long rewardTargets = diamondTarget + starTarget + linesTarget;
        var two = (70 * rewardTargets) + (15L * d) + 250;
        if (hasScore)
        {
            two = Math.Max(two, scoreTarget + 150L);
        }

        var three = two * 9 / 5;

        Dictionary<string, int>? weights = null;
        var bigWeight = finale && number > ChapterSize ? FinaleBigShapeWeight : x < 0.25 ? LevelGenerator.EasyBigShapeWeight : 0;
        if (bigWeight > 0)
        {
            weights = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var id in LevelGenerator.BigShapes)
            {
                weights[id] = bigWeight;
            }
        }

        var sorted = cells.Values.OrderBy(c => c.Coord.Row).ThenBy(c => c.Coord.Column);
        return new LevelDefinition(number, GridSize, GridSize, seed, sorted, goals, two, three, weights);
    }

    /// <summary>
    /// Levels 1..<paramref name="count"/>, each the best-fitting candidate, with the players' measures of the
    /// chosen candidates. <paramref name="progress"/> hears short notes on the search (from this thread).
    /// </summary>
    public static (IReadOnlyList<LevelDefinition> Levels, IReadOnlyList<LevelMeasure> Measures) Design(
        int count,
        ShapeLibrary library,
        Action<string>? progress = null)
    {
        if (count <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Pozitif olmalı.");
        }

        ArgumentNullException.ThrowIfNull(library);
        var candidates = new LevelDefinition[count * CandidatesPerLevel];
        for (var n = 1; n <= count; n++)
        {
            for (var v = 0; v < CandidatesPerLevel; v++)
            {
                candidates[((n - 1) * CandidatesPerLevel) + v] = Candidate(n, v);
            }
        }

        var casual = LevelTrials.MeasurePlayers(candidates, library, [PlayerKind.Casual]);
        progress?.Invoke("casual player done");

        // The strong player's verdicts cost the most: the likeliest picks of every level are played in one
        // batch over all cores, any other candidate the selection asks about when it asks.
        var strong = new Dictionary<int, PlayerMeasure>();
        var likeliest = new List<int>();
        for (var l = 0; l < count; l++)
        {
            likeliest.AddRange(Order(l, v => casual[(l * CandidatesPerLevel) + v][0]).Take(StrongCandidatesPerRound).Select(v => (l * CandidatesPerLevel) + v));
        }

        var batch = LevelTrials.MeasurePlayers([.. likeliest.Select(i => candidates[i])], library, [PlayerKind.Strong]);
        for (var i = 0; i < likeliest.Count; i++)
        {
            strong[likeliest[i]] = batch[i][0];
        }

        progress?.Invoke("strong player done on the likeliest candidates");
        PlayerMeasure Strong(int index)
        {
            if (!strong.TryGetValue(index, out var measure))
            {
                measure = LevelTrials.MeasurePlayers([candidates[index]], library, [PlayerKind.Strong])[0][0];
                strong[index] = measure;
            }

            return measure;
        }

        var chosen = Select(
            count,
            (l, v) => casual[(l * CandidatesPerLevel) + v][0],
            (l, v) => Strong((l * CandidatesPerLevel) + v) is { } m && m.Unvaried.Won && m.WinRate >= PackGuarantees.StrongMinRate);
        progress?.Invoke($"chosen: {chosen.Count(c => c >= 0)}/{count} levels meet the strong player's bar");

        var levels = new LevelDefinition[count];
        var measures = new LevelMeasure[count];
        for (var l = 0; l < count; l++)
        {
            // No candidate met the strong player's bar: the easiest one, which the pack check will name.
            var index = (l * CandidatesPerLevel) + Math.Max(0, chosen[l]);
            var level = LevelStars.Apply(candidates[index], Strong(index), casual[index][0]);
            levels[l] = level;
            measures[l] = new LevelMeasure(level, LevelStars.Rescore(Strong(index), level), LevelStars.Rescore(casual[index][0], level));
        }

        return (Array.AsReadOnly(levels), Array.AsReadOnly(measures));
    }

    /// <summary>
    /// The candidate of each level (index 0 = level 1), or -1 when none passes <paramref name="strongPasses"/>:
    /// the one nearest the target among those whose first set is solvable and that pass, then, chapter by
    /// chapter, a level more than 15 points easier than the one before it takes its nearest candidate that is
    /// not, and a finale that is not the hardest of its chapter its nearest candidate that is.
    /// </summary>
    internal static int[] Select(int count, Func<int, int, PlayerMeasure> casual, Func<int, int, bool> strongPasses)
    {
        var order = new int[count][];
        var chosen = new int[count];
        for (var l = 0; l < count; l++)
        {
            var level = l;
            order[l] = [.. Order(l, v => casual(level, v))];
            chosen[l] = First(order[l], v => strongPasses(level, v));
        }

        double Rate(int l) => chosen[l] < 0 ? double.NaN : casual(l, chosen[l]).WinRate;
        for (var start = 0; start < count; start += ChapterSize)
        {
            var end = Math.Min(start + ChapterSize, count);
            for (var l = start + 1; l < end; l++)
            {
                var previous = Rate(l - 1);
                if (chosen[l] < 0 || double.IsNaN(previous) || Rate(l) - previous <= PackGuarantees.MaxEasierStep)
                {
                    continue;
                }

                var level = l;
                var fix = First(order[l], v => casual(level, v).WinRate - previous <= PackGuarantees.MaxEasierStep && strongPasses(level, v));
                chosen[l] = fix >= 0 ? fix : chosen[l];
            }

            var finale = start + ChapterSize - 1;
            if (finale >= count || chosen[finale] < 0)
            {
                continue;
            }

            var hardestOther = Enumerable.Range(start, ChapterSize - 1).Where(l => chosen[l] >= 0).Select(Rate).DefaultIfEmpty(100).Min();
            if (Rate(finale) < hardestOther)
            {
                continue;
            }

            var harder = First(order[finale], v => casual(finale, v).WinRate < hardestOther && strongPasses(finale, v));
            chosen[finale] = harder >= 0 ? harder : chosen[finale];
        }

        return chosen;
    }

    private static int First(int[] candidates, Func<int, bool> wanted)
    {
        foreach (var v in candidates)
        {
            if (wanted(v))
            {
                return v;
            }
        }

        return -1;
    }

    // A level's candidates whose first set is solvable, nearest the target first, the easier first on a tie.
    private static IEnumerable<int> Order(int levelIndex, Func<int, PlayerMeasure> casual)
    {
        var target = TargetRate(levelIndex + 1);
        return Enumerable.Range(0, CandidatesPerLevel)
            .Where(v => casual(v).Unvaried.StartSolvable)
            .OrderBy(v => Math.Abs(casual(v).WinRate - target))
            .ThenBy(v => v);
    }

    private static void CheckNumber(int number)
    {
        if (number <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, "Seviye numarası 1'den başlar.");
        }
    }
}
