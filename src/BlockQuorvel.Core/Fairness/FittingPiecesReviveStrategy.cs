namespace BlockQuorvel.Core;

/// <summary>
/// Revive pieces chosen uniformly among the library shapes that fit somewhere on the board (weights
/// play no part). Each piece fits on its own; together they need not all fit.
/// </summary>
public sealed class FittingPiecesReviveStrategy : IReviveStrategy
{
    private readonly ShapeLibrary _library;
    private readonly IRandomSource _random;

    /// <param name="library">The shapes to choose from.</param>
    /// <param name="random">A source of its own, separate from the piece generator's.</param>
    public FittingPiecesReviveStrategy(ShapeLibrary library, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(random);
        _library = library;
        _random = random;
    }

    public IReadOnlyList<Piece> CreateRevivePieces(Board board, int count)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (count <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Pozitif olmalı.");
        }

        var fitting = new List<BlockShape>();
        foreach (var shape in _library.Shapes)
        {
            if (PlacementAnalyzer.CanPlaceAnywhere(board, shape))
            {
                fitting.Add(shape);
            }
        }

        if (fitting.Count == 0)
        {
            throw new InvalidOperationException("Izgarada hiçbir şekil yerleşemiyor; Revive uygulanamaz.");
        }

        var pieces = new Piece[count];
        for (var i = 0; i < count; i++)
        {
            var shape = fitting[_random.NextInt(fitting.Count)];
            var color = _random.NextInt(GameConstants.PieceColorCount) + 1;
            pieces[i] = new Piece(shape, color);
        }

        return Array.AsReadOnly(pieces);
    }
}
