/*
 * Describes one level as data that is checked once, in the constructor, and cannot be changed
 * afterwards. The constructor copies the cells, goals and weights it is given into read-only
 * collections, so later changes to the caller's collections do not reach the level. An attempt
 * then uses the level in two places: ApplyTo lays the cells on a board of matching size at the
 * start, and CalculateStars grades the final score once the goals are met. No progress is stored
 * here, so one instance can serve many attempts.
 */
using System.Collections.ObjectModel;
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>
/// An immutable adventure level: board size, pre-filled cells, goals, star thresholds,
/// the seed of its piece stream and optional shape weights.
/// </summary>
public sealed class LevelDefinition
{
    public const int MaxStars = 3;

    /// <summary>
    /// Shared by the levels without overrides, which works because the wrapper is read-only; it
    /// also keeps ShapeWeights from being null.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, int> NoWeights =
        new ReadOnlyDictionary<string, int>(new Dictionary<string, int>(StringComparer.Ordinal));

    public LevelDefinition(
        int number,
        int width,
        int height,
        long seed,
        IEnumerable<LevelCell> cells,
        IEnumerable<LevelGoal> goals,
        long twoStarScore,
        long threeStarScore,
        IReadOnlyDictionary<string, int>? shapeWeights = null)
    {
        if (number <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, "Seviye numarası 1'den başlar.");
        }

        // A bad height is reported under the width parameter too; the value shows both sides, such
        // as 8x0.
        if (width < 1 || width > GameConstants.MaxGridSize || height < 1 || height > GameConstants.MaxGridSize)
        {
            throw new ArgumentOutOfRangeException(
                nameof(width), string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"), "Geçersiz ızgara boyutu.");
        }

        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(goals);
        // Equal thresholds are allowed. CalculateStars relies on this order: it tests the
        // three-star threshold first.
        if (twoStarScore < 0 || threeStarScore < twoStarScore)
        {
            throw new ArgumentException("Yıldız eşikleri negatif olamaz ve 3 yıldız ≥ 2 yıldız olmalı.");
        }

        var cellList = new List<LevelCell>();
        var seen = new HashSet<GridCoord>();
        foreach (var cell in cells)
        {
            if (cell is null)
            {
                throw new ArgumentException("Hücre listesi null içeremez.", nameof(cells));
            }

            var c = cell.Coord;
            // Coordinates are zero-based, so on a board 8 wide column 7 is the last one accepted
            // and column 8 throws.
            if (c.Column < 0 || c.Row < 0 || c.Column >= width || c.Row >= height)
            {
                throw new ArgumentException(
                    string.Create(CultureInfo.InvariantCulture, $"Seviye {number}: hücre ızgara dışında {c}"), nameof(cells));
            }

            // Add returns false for a coordinate already seen, so a second cell on the same square
            // throws instead of replacing the first.
            if (!seen.Add(c))
            {
                throw new ArgumentException(
                    string.Create(CultureInfo.InvariantCulture, $"Seviye {number}: aynı hücre iki kez {c}"), nameof(cells));
            }

            cellList.Add(cell);
        }

        var goalList = new List<LevelGoal>();
        foreach (var goal in goals)
        {
            if (goal is null)
            {
                throw new ArgumentException("Hedef listesi null içeremez.", nameof(goals));
            }

            // One goal per type keeps GoalTracker.Find unambiguous, as it returns the first goal
            // of the type asked for.
            if (goalList.Exists(g => g.Type == goal.Type))
            {
                throw new ArgumentException(
                    string.Create(CultureInfo.InvariantCulture, $"Seviye {number}: aynı hedef türü iki kez ({goal.Type})."), nameof(goals));
            }

            goalList.Add(goal);
        }

        // Without goals GoalTracker.IsComplete would be true from the start, and the first
        // successful move would complete the level.
        if (goalList.Count == 0)
        {
            throw new ArgumentException(
                string.Create(CultureInfo.InvariantCulture, $"Seviye {number} en az bir hedef içermeli."), nameof(goals));
        }

        Number = number;
        Width = width;
        Height = height;
        Seed = seed;
        Cells = cellList.AsReadOnly();
        Goals = goalList.AsReadOnly();
        TwoStarScore = twoStarScore;
        ThreeStarScore = threeStarScore;
        // Null and empty weights are treated alike. Otherwise the entries are copied with ordinal
        // keys, whatever comparer the given dictionary used, so shape ids match case-sensitively.
        ShapeWeights = shapeWeights is null || shapeWeights.Count == 0
            ? NoWeights
            : new ReadOnlyDictionary<string, int>(new Dictionary<string, int>(shapeWeights, StringComparer.Ordinal));
    }

    public int Number { get; }

    public int Width { get; }

    public int Height { get; }

    public long Seed { get; }

    public IReadOnlyList<LevelCell> Cells { get; }

    public IReadOnlyList<LevelGoal> Goals { get; }

    public long TwoStarScore { get; }

    public long ThreeStarScore { get; }

    /// <summary>Shape id → weight overrides of the default weight; ordinal keys, possibly empty.</summary>
    public IReadOnlyDictionary<string, int> ShapeWeights { get; }

    /// <summary>Stars for a finished level: a completed level always earns at least one.</summary>
    public int CalculateStars(long score)
    {
        // Both thresholds are inclusive. With 400 and 720, a score of 399 earns 1 star, 400 earns
        // 2 and 720 earns 3. If the two are equal, 2 stars cannot be earned.
        if (score >= ThreeStarScore)
        {
            return MaxStars;
        }

        return score < TwoStarScore ? 1 : 2;
    }

    /// <summary>
    /// Counts cells of the level as defined, not what is left on a board in play. CellItem.None
    /// counts the pre-filled cells that carry no item, not the empty squares.
    /// </summary>
    public int CountItems(CellItem item)
    {
        var count = 0;
        foreach (var cell in Cells)
        {
            if (cell.Item == item)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Resets the board and places the level's cells on it, in list order.</summary>
    public void ApplyTo(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        // Checked before the reset, so a board of the wrong size is refused with its contents
        // untouched.
        if (board.Width != Width || board.Height != Height)
        {
            throw new ArgumentException("Izgara boyutu seviyeyle uyuşmuyor.", nameof(board));
        }

        board.Reset();
        foreach (var cell in Cells)
        {
            board.PlaceSpecialBlock(cell.Coord, cell.ColorId, cell.Item, cell.Durability);
        }
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Level {Number} [{Width}x{Height}, {Cells.Count} cells, {string.Join(", ", Goals)}]");
}
