/*
 * Holds shapes in two views filled together by the constructor: a read-only list that keeps their
 * order, and a dictionary for lookup by id. Construction fails on a null shape, a repeated id or
 * an empty sequence, so a finished library has at least one shape and one entry per id.
 */
using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;

namespace BlockQuorvel.Core;

/// <summary>An ordered, immutable collection of shapes, looked up by id (ordinal comparison).</summary>
public sealed class ShapeLibrary
{
    private readonly Dictionary<string, BlockShape> _byId;

    public ShapeLibrary(IEnumerable<BlockShape> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        var list = new List<BlockShape>();
        var byId = new Dictionary<string, BlockShape>(StringComparer.Ordinal);
        foreach (var shape in shapes)
        {
            if (shape is null)
            {
                throw new ArgumentException("Kütüphane null şekil içeremez.", nameof(shapes));
            }

            // Keys are case-sensitive: "L3A" and "l3a" could coexist, while a second "L3A" throws
            // instead of replacing the first.
            if (!byId.TryAdd(shape.Id, shape))
            {
                throw new ArgumentException("Tekrar eden şekil kimliği: " + shape.Id, nameof(shapes));
            }

            list.Add(shape);
        }

        if (list.Count == 0)
        {
            throw new ArgumentException("Kütüphane en az bir şekil içermeli.", nameof(shapes));
        }

        // The wrapper is a view, not a copy; the order stays fixed because no reference to the
        // list leaves this constructor.
        Shapes = new ReadOnlyCollection<BlockShape>(list);
        _byId = byId;
    }

    /// <summary>The shapes in the order given at construction.</summary>
    public IReadOnlyList<BlockShape> Shapes { get; }

    public int Count => Shapes.Count;

    /// <summary>A new library over the standard catalogue.</summary>
    public static ShapeLibrary CreateDefault() => new(DefaultShapes.Create());

    public bool Contains(string? id) => id is not null && _byId.ContainsKey(id);

    public bool TryGet(string? id, [NotNullWhen(true)] out BlockShape? shape)
    {
        // Dictionary lookups throw on a null key, so null is answered here as not found.
        if (id is null)
        {
            shape = null;
            return false;
        }

        return _byId.TryGetValue(id, out shape);
    }

    public BlockShape Get(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return _byId.TryGetValue(id, out var shape) ? shape : throw new KeyNotFoundException("Şekil bulunamadı: " + id);
    }
}
