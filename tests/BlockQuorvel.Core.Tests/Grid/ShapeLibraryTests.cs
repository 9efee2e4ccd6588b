/*
 * Pins the shape catalogue's order and geometry, its case-sensitive lookup, the input its
 * constructor refuses, and the hash and text of a grid coordinate. The lookup and geometry tests
 * each build the default library afresh, so they share no state. The refusal cases feed arrays to
 * the constructor and compare Turkish message texts, which makes those texts part of the tested
 * contract.
 */
namespace BlockQuorvel.Core.Tests.Grid;

public class ShapeLibraryTests
{
    [Fact]
    public void DefaultLibrary_HoldsTheCatalogueInOrder()
    {
        var library = ShapeLibrary.CreateDefault();

        Assert.Equal(37, library.Count);
        Assert.Equal("O1", library.Shapes[0].Id);
        Assert.Equal("L5D", library.Shapes[36].Id);
        Assert.Equal(9, library.Get("O3").CellCount);
        Assert.Equal((1, 5), (library.Get("I5V").Width, library.Get("I5V").Height));
        // Coordinates are (column, row) and the cells come row by row from the top, so L4D has its
        // lone cell at column 2 above a full row of three.
        Assert.Equal([new(2, 0), new(0, 1), new(1, 1), new(2, 1)], library.Get("L4D").Cells);
        Assert.Equal([new(1, 0), new(0, 1), new(1, 1), new(0, 2)], library.Get("Z4V").Cells);
    }

    [Fact]
    public void Lookup_IsOrdinalAndNullSafe()
    {
        var library = ShapeLibrary.CreateDefault();

        Assert.False(library.Contains(null));
        Assert.False(library.TryGet(null, out var none));
        Assert.Null(none);
        Assert.True(library.TryGet("T4U", out var shape));
        Assert.Equal("T4U", shape.Id);
        Assert.False(library.Contains("o1"));
        Assert.Equal("Şekil bulunamadı: o1", Assert.Throws<KeyNotFoundException>(() => library.Get("o1")).Message);
        Assert.Throws<ArgumentNullException>(() => library.Get(null!));
    }

    public static TheoryData<BlockShape[], string> BadLibraries => new()
    {
        { [BlockShape.FromRows("A", "#"), BlockShape.FromRows("A", "##")], "Tekrar eden şekil kimliği: A" },
        { [BlockShape.FromRows("A", "#"), null!], "Kütüphane null şekil içeremez." },
        { [], "Kütüphane en az bir şekil içermeli." },
    };

    [Theory]
    [MemberData(nameof(BadLibraries))]
    public void Constructor_RejectsBadSequences(BlockShape[] shapes, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => new ShapeLibrary(shapes));
        // A prefix check is needed because ArgumentException appends the parameter name to
        // Message.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal("shapes", error.ParamName);
    }

    [Fact]
    public void GridCoord_HashAndTextFollowTheFixedFormulas()
    {
        // For (3, 5) this is 1191 ^ 5 = 1186; swapping column and row would give another number.
        Assert.Equal((3 * 397) ^ 5, new GridCoord(3, 5).GetHashCode());
        Assert.Equal("(3, 5)", new GridCoord(3, 5).ToString());
        Assert.Equal("(-1, 0)", new GridCoord(-1, 0).ToString());
        Assert.Equal(new GridCoord(4, 7), new GridCoord(3, 5).Offset(new GridCoord(1, 2)));
    }
}
