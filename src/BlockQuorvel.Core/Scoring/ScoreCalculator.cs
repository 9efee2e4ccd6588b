namespace BlockQuorvel.Core;

/// <summary>
/// Scores one placement from the cells placed, the line clear and the combo before it.
/// The combo percentage applies to clear points plus the multi-line bonus, never to placement points.
/// </summary>
public sealed class ScoreCalculator
{
    public const int PercentDivisor = 100;

    public ScoreCalculator(ScoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
    }

    public ScoreSettings Settings { get; }

    public ScoreBreakdown Calculate(int placedCellCount, LineClearResult clearResult, ComboState comboBefore)
    {
        if (placedCellCount < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(placedCellCount), placedCellCount, "Negatif olamaz.");
        }

        ArgumentNullException.ThrowIfNull(clearResult);
        var placement = SafeMath.Multiply(placedCellCount, Settings.PointsPerPlacedCell);
        var lines = clearResult.LineCount;
        if (lines == 0)
        {
            return new ScoreBreakdown(placement, 0, 0, 0, placement, 0, 0, comboBefore, ApplyMiss(comboBefore));
        }

        var clearPoints = SafeMath.Multiply(clearResult.AffectedCellCount, Settings.PointsPerClearedCell);
        var multi = Settings.GetMultiLineBonus(lines);
        var level = Math.Min(comboBefore.Level + 1, Settings.MaxComboLevel);
        var comboAfter = new ComboState(level, 0);
        long comboBonus = 0;
        if (level > 1)
        {
            var percent = SafeMath.Multiply(level - 1, Settings.ComboBonusPercentPerLevel);
            comboBonus = SafeMath.Multiply(SafeMath.Add(clearPoints, multi), percent) / PercentDivisor;
        }

        var total = SafeMath.Add(SafeMath.Add(SafeMath.Add(placement, clearPoints), multi), comboBonus);
        return new ScoreBreakdown(placement, clearPoints, multi, comboBonus, total, lines, clearResult.AffectedCellCount, comboBefore, comboAfter);
    }

    /// <summary>The combo after a placement without a clear: it survives only within the grace moves.</summary>
    public ComboState ApplyMiss(ComboState before)
    {
        if (before.Level == 0)
        {
            return ComboState.None;
        }

        var missed = before.MissedMoves + 1;
        return missed <= Settings.ComboGraceMoves ? new ComboState(before.Level, missed) : ComboState.None;
    }
}
