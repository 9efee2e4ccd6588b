/*
 * Checks one level against a shape library and collects a message per problem; an empty list means
 * none was found. Validate applies the level to a new board, looks for lines that are already
 * full, compares item goals with the grid, checks the shape weights and finally asks whether some
 * shape fits. Null arguments still throw, as they are caller errors rather than level defects.
 */
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>
/// Finds defects that would make a level broken or unwinnable. Problems are returned as readable
/// messages, never raised, so a whole pack can be checked in one pass.
/// </summary>
public static class LevelValidator
{
    public static IReadOnlyList<string> Validate(LevelDefinition level, ShapeLibrary library)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(library);
        var prefix = string.Create(CultureInfo.InvariantCulture, $"Seviye {level.Number}: ");
        var messages = new List<string>();

        var board = new Board(level.Width, level.Height);
        level.ApplyTo(board);
        if (board.FindCompletedRows().Count > 0 || board.FindCompletedColumns().Count > 0)
        {
            messages.Add(prefix + "başlangıçta dolu satır/sütun var.");
        }

        // Only item goals depend on what the grid holds; score and line goals are passed over. A
        // target equal to the count is accepted, so 3 diamonds satisfy a target of 3 but not of 4.
        foreach (var goal in level.Goals)
        {
            if (goal.Type == LevelGoalType.CollectDiamonds)
            {
                var count = level.CountItems(CellItem.Diamond);
                if (goal.Target > count)
                {
                    messages.Add(prefix + string.Create(CultureInfo.InvariantCulture, $"elmas hedefi ({goal.Target}) ızgaradaki elmastan ({count}) fazla."));
                }
            }
            else if (goal.Type == LevelGoalType.CollectStars)
            {
                var count = level.CountItems(CellItem.Star);
                if (goal.Target > count)
                {
                    messages.Add(prefix + string.Create(CultureInfo.InvariantCulture, $"yıldız hedefi ({goal.Target}) ızgaradaki yıldızdan ({count}) fazla."));
                }
            }
        }

        foreach (var (id, weight) in level.ShapeWeights)
        {
            // An unknown id gets this one message, and its weight is not looked at further.
            if (!library.Contains(id))
            {
                messages.Add(prefix + "bilinmeyen şekil ağırlığı: " + id);
            }
            else if (weight < 0)
            {
                messages.Add(prefix + "negatif şekil ağırlığı: " + id);
            }
        }

        // Building the table is a trial run for rules beyond the checks above, and the result is
        // dropped. It runs only while no message exists, so a weight already reported is not
        // reported twice; a goal message skips it too.
        if (messages.Count == 0)
        {
            try
            {
                _ = new ShapeWeightTable(library, MutableCopy(level.ShapeWeights), ShapeWeightTable.DefaultWeight);
            }
            catch (ArgumentException ex)
            {
                messages.Add(prefix + "ağırlık tablosu geçersiz: " + ex.Message);
            }
        }

        // One fitting shape is enough. The whole library is tried on the starting board, whatever
        // weights the level gives.
        if (!library.Shapes.Any(shape => PlacementAnalyzer.CanPlaceAnywhere(board, shape)))
        {
            messages.Add(prefix + "başlangıçta hiçbir şekil sığmıyor.");
        }

        return messages.AsReadOnly();
    }

    /// <summary>A new writable map with ordinal keys and the same entries, in the same order.</summary>
    public static Dictionary<string, int> MutableCopy(IReadOnlyDictionary<string, int> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = new Dictionary<string, int>(source.Count, StringComparer.Ordinal);
        foreach (var (id, weight) in source)
        {
            copy[id] = weight;
        }

        return copy;
    }
}
