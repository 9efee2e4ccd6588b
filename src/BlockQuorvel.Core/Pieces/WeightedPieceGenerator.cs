namespace BlockQuorvel.Core;

/// <summary>Picks shapes by weight and colours uniformly; the shape draw always comes before the colour draw.</summary>
public sealed class WeightedPieceGenerator : IPieceGenerator
{
    private readonly ShapeWeightTable _table;
    private readonly IRandomSource _random;

    public WeightedPieceGenerator(ShapeWeightTable table, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(random);
        _table = table;
        _random = random;
    }

    /// <summary>A generator over the standard shapes, all of equal weight, drawing from a new <see cref="SeededRandom"/>.</summary>
    public static WeightedPieceGenerator CreateDefault(long seed) =>
        new(new ShapeWeightTable(ShapeLibrary.CreateDefault()), new SeededRandom(seed));

    public Piece NextPiece()
    {
        var shape = _table.Pick(_random.NextInt(_table.TotalWeight));
        var color = _random.NextInt(GameConstants.PieceColorCount) + 1;
        return new Piece(shape, color);
    }

    public IReadOnlyList<Piece> NextSet(int count)
    {
        if (count <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Parça sayısı pozitif olmalı.");
        }

        var pieces = new Piece[count];
        for (var i = 0; i < count; i++)
        {
            pieces[i] = NextPiece();
        }

        return Array.AsReadOnly(pieces);
    }
}
