/*
 * Carries the numbers that ScoreCalculator reads for each placement, checked once in the
 * constructor so that scoring can use them unchecked. No amount may be negative, which
 * SafeMath.Multiply relies on, and the bonus table needs at least two entries. Nothing can change
 * after construction, so the shared Default instance can serve many callers.
 */
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>The tunable numbers of scoring. Immutable; the bonus table is copied.</summary>
public sealed class ScoreSettings
{
    /// <summary>
    /// With zero grace moves, the first placement without a clear ends the combo.
    /// </summary>
    public static readonly ScoreSettings Default = new(1, 10, [0, 0, 20, 60, 120, 200, 300], 50, 10, 0);

    public ScoreSettings(
        long pointsPerPlacedCell,
        long pointsPerClearedCell,
        IEnumerable<long> multiLineBonusByLineCount,
        int comboBonusPercentPerLevel,
        int maxComboLevel,
        int comboGraceMoves)
    {
        if (pointsPerPlacedCell < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pointsPerPlacedCell), pointsPerPlacedCell, "Negatif olamaz.");
        }

        if (pointsPerClearedCell < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pointsPerClearedCell), pointsPerClearedCell, "Negatif olamaz.");
        }

        ArgumentNullException.ThrowIfNull(multiLineBonusByLineCount);
        // Enumerates the source a single time, so the values checked below are the very ones kept.
        long[] table = [.. multiLineBonusByLineCount];
        if (table.Length < 2)
        {
            throw new ArgumentException("Bonus tablosu en az 2 eleman içermeli (0 ve 1 çizgi).", nameof(multiLineBonusByLineCount));
        }

        for (var i = 0; i < table.Length; i++)
        {
            if (table[i] < 0)
            {
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Bonus değerleri negatif olamaz (indeks {i})."), nameof(multiLineBonusByLineCount));
            }
        }

        if (comboBonusPercentPerLevel < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(comboBonusPercentPerLevel), comboBonusPercentPerLevel, "Negatif olamaz.");
        }

        if (maxComboLevel < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxComboLevel), maxComboLevel, "En az 1 olmalı.");
        }

        if (comboGraceMoves < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(comboGraceMoves), comboGraceMoves, "Negatif olamaz.");
        }

        PointsPerPlacedCell = pointsPerPlacedCell;
        PointsPerClearedCell = pointsPerClearedCell;
        MultiLineBonusByLineCount = Array.AsReadOnly(table);
        ComboBonusPercentPerLevel = comboBonusPercentPerLevel;
        MaxComboLevel = maxComboLevel;
        ComboGraceMoves = comboGraceMoves;
    }

    public long PointsPerPlacedCell { get; }

    public long PointsPerClearedCell { get; }

    /// <summary>Bonus by lines cleared in one move (index = line count); the last entry covers every larger count.</summary>
    public IReadOnlyList<long> MultiLineBonusByLineCount { get; }

    /// <summary>
    /// Applied once per level above the first: at 50, level 3 adds (3 - 1) * 50 = 100 percent of
    /// clear points plus multi-line bonus.
    /// </summary>
    public int ComboBonusPercentPerLevel { get; }

    /// <summary>
    /// Clears beyond this level keep the combo there; a cap of 1 means no combo bonus is paid.
    /// </summary>
    public int MaxComboLevel { get; }

    public int ComboGraceMoves { get; }

    /// <summary>
    /// The index is clamped to the table's end: with the default table, 9 lines read entry 6 and
    /// give 300. Zero or fewer lines give 0 without reading entry 0.
    /// </summary>
    public long GetMultiLineBonus(int lineCount) =>
        lineCount <= 0 ? 0 : MultiLineBonusByLineCount[Math.Min(lineCount, MultiLineBonusByLineCount.Count - 1)];
}
