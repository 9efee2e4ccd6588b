namespace BlockQuorvel.Core;

/// <summary>The points of one scored placement and the combo before and after it.</summary>
public sealed class ScoreBreakdown
{
    public ScoreBreakdown(
        long placementPoints,
        long clearPoints,
        long multiLineBonus,
        long comboBonus,
        long total,
        int linesCleared,
        int clearedCellCount,
        ComboState comboBefore,
        ComboState comboAfter)
    {
        PlacementPoints = placementPoints;
        ClearPoints = clearPoints;
        MultiLineBonus = multiLineBonus;
        ComboBonus = comboBonus;
        Total = total;
        LinesCleared = linesCleared;
        ClearedCellCount = clearedCellCount;
        ComboBefore = comboBefore;
        ComboAfter = comboAfter;
    }

    public long PlacementPoints { get; }

    public long ClearPoints { get; }

    public long MultiLineBonus { get; }

    public long ComboBonus { get; }

    public long Total { get; }

    public int LinesCleared { get; }

    /// <summary>Cells hit by the clear: cleared plus damaged ice.</summary>
    public int ClearedCellCount { get; }

    public ComboState ComboBefore { get; }

    public ComboState ComboAfter { get; }
}
