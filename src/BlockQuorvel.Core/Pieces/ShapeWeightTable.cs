/*
 * Turns a shape library and optional per-id weights into a table that maps a number to a shape in
 * proportion to its weight. The constructor validates the input and fills two parallel arrays and
 * their total, which then stay fixed. WeightedPieceGenerator draws a roll below TotalWeight and
 * hands it to Pick. Library order decides which roll gives which shape, so reordering the library
 * changes the pieces a seed yields.
 */
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>Weights of the shapes of a library, in library order, for a weighted choice.</summary>
public sealed class ShapeWeightTable
{
    /// <summary>Weight of every shape without an override.</summary>
    public const int DefaultWeight = 10;

    private readonly BlockShape[] _shapes;
    private readonly int[] _weights;

    public ShapeWeightTable(ShapeLibrary library, IReadOnlyDictionary<string, int>? overrides = null, int defaultWeight = DefaultWeight)
    {
        ArgumentNullException.ThrowIfNull(library);
        if (defaultWeight < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(defaultWeight), defaultWeight, "Ağırlık negatif olamaz.");
        }

        if (overrides is not null)
        {
            foreach (var (id, weight) in overrides)
            {
                // The fill loop below looks up library ids only, so without this check a mistyped
                // id would be ignored silently.
                if (!library.Contains(id))
                {
                    throw new ArgumentException("Ağırlık tablosunda bilinmeyen şekil: " + id, nameof(overrides));
                }

                if (weight < 0)
                {
                    throw new ArgumentException("Şekil '" + id + "' için negatif ağırlık.", nameof(overrides));
                }
            }
        }

        _shapes = [.. library.Shapes];
        _weights = new int[_shapes.Length];
        // Summed as long so that large int weights cannot wrap before the upper limit is checked.
        long total = 0;
        for (var i = 0; i < _shapes.Length; i++)
        {
            _weights[i] = overrides is not null && overrides.TryGetValue(_shapes[i].Id, out var weight) ? weight : defaultWeight;
            total += _weights[i];
        }

        // Also catches an empty library; a total of 0 would leave Pick without a valid roll.
        if (total <= 0)
        {
            throw new ArgumentException("Toplam ağırlık pozitif olmalı (en az bir şeklin ağırlığı > 0).");
        }

        if (total > int.MaxValue)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Toplam ağırlık çok büyük (en fazla {int.MaxValue})."));
        }

        TotalWeight = (int)total;
    }

    public int TotalWeight { get; }

    public int Count => _shapes.Length;

    public int GetWeight(string shapeId)
    {
        for (var i = 0; i < _shapes.Length; i++)
        {
            if (string.Equals(_shapes[i].Id, shapeId, StringComparison.Ordinal))
            {
                return _weights[i];
            }
        }

        throw new KeyNotFoundException("Şekil bulunamadı: " + shapeId);
    }

    /// <summary>The shape whose slice of [0, TotalWeight) holds the roll; shapes of weight 0 are never picked.</summary>
    public BlockShape Pick(int roll)
    {
        if (roll < 0 || roll >= TotalWeight)
        {
            throw new ArgumentOutOfRangeException(nameof(roll), roll, "Değer [0, TotalWeight) aralığında olmalı.");
        }

        var running = 0;
        for (var i = 0; i < _shapes.Length; i++)
        {
            // Weights 10, 0, 5 give running sums 10, 10, 15: roll 9 picks the first shape and roll
            // 10 the third.
            running += _weights[i];
            if (roll < running)
            {
                return _shapes[i];
            }
        }

        throw new InvalidOperationException("Ağırlık tablosu tutarsız.");
    }
}
