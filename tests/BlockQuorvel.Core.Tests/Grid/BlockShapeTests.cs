/*
 * Pins down how BlockShape normalises its cells and which input it refuses, both through the
 * constructor and through FromRows, which reads a picture of '#' and '.'. The refusal tests
 * compare the start of the Turkish message, so a change of wording in BlockShape has to be
 * repeated here. Where several faults meet, the expected message also fixes the order of the
 * checks.
 */
namespace BlockQuorvel.Core.Tests.Grid;

public class BlockShapeTests
{
    [Fact]
    public void Construction_ShiftsCellsToTheBoundingBoxAndSortsThemRowMajor()
    {
        // The smallest column is 5 and the smallest row 7, so (5, 8) becomes (0, 1), (6, 7)
        // becomes (1, 0) and (5, 7) becomes (0, 0). Cell (1, 1) lies in the 2x2 box but not in the
        // shape.
        var shape = new BlockShape("X", [new(5, 8), new(6, 7), new(5, 7)]);

        Assert.Equal([new(0, 0), new(1, 0), new(0, 1)], shape.Cells);
        Assert.Equal(2, shape.Width);
        Assert.Equal(2, shape.Height);
        Assert.Equal(3, shape.CellCount);
        Assert.True(shape.Contains(new GridCoord(1, 0)));
        Assert.False(shape.Contains(new GridCoord(1, 1)));
        Assert.Equal("X [2x2, 3 hücre]", shape.ToString());
    }

    public static TheoryData<string, GridCoord[], string> BadCells => new()
    {
        // The duplicate is reported as the caller gave it, before the shift to (0, 0).
        { "X", [new(5, 7), new(5, 7)], "Şekil 'X' tekrar eden hücre içeriyor: (5, 7)" },
        { "X", [], "Şekil 'X' en az bir hücre içermeli." },
        // Corner contact is not a connection.
        { "X", [new(0, 0), new(1, 1)], "Şekil 'X' tek parça değil (hücreler 4 yönlü bağlantılı olmalı)." },
        // Far-apart coordinates must not wrap around into a small shape.
        { "X", [new(int.MinValue, 0), new(int.MaxValue, 0)], "Şekil 'X' tek parça değil (hücreler 4 yönlü bağlantılı olmalı)." },
        { " ", [new(0, 0)], "Şekil kimliği boş olamaz." },
    };

    [Theory]
    [MemberData(nameof(BadCells))]
    public void Construction_RejectsBadInput(string id, GridCoord[] cells, string message)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new BlockShape(id, cells));
        // ArgumentException appends the parameter name to its Message, so only the beginning can
        // be compared.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(id == " " ? "id" : "cells", error.ParamName);
    }

    [Fact]
    public void Construction_RejectsNullCells() =>
        Assert.Equal("cells", Assert.Throws<ArgumentNullException>(() => new BlockShape("X", null!)).ParamName);

    [Fact]
    public void FromRows_ReadsCharacterIndexAsColumnAndRowIndexAsRow()
    {
        // The picture gives (0, 0), (0, 1) and (1, 1). Swapping rows and columns would give (1, 0)
        // instead of (0, 1), so this shape exposes a mix-up.
        var shape = BlockShape.FromRows("L", "#.", "##");
        var catalogue = ShapeLibrary.CreateDefault().Get("L3A");

        Assert.Equal(catalogue.Cells, shape.Cells);
    }

    /// <summary>
    /// Row numbers in the messages count from 0, so the second row is "satır 1". A picture of dots
    /// alone passes the picture checks and is refused for having no cells.
    /// </summary>
    [Theory]
    [InlineData(new[] { "..", ".." }, "Şekil 'S' en az bir hücre içermeli.")]
    [InlineData(new[] { "##", "#" }, "Şekil 'S': tüm satırlar aynı uzunlukta olmalı.")]
    [InlineData(new[] { "#x" }, "Şekil 'S': geçersiz karakter 'x' (yalnızca '#' ve '.').")]
    [InlineData(new[] { "#", null }, "Şekil 'S': satır 1 boş.")]
    [InlineData(new[] { "#x", "" }, "Şekil 'S': satır 1 boş.")] // every row is checked for emptiness first
    [InlineData(new[] { "#x", "#" }, "Şekil 'S': tüm satırlar aynı uzunlukta olmalı.")] // then the lengths
    [InlineData(new[] { "#.", ".#" }, "Şekil 'S' tek parça değil (hücreler 4 yönlü bağlantılı olmalı).")]
    [InlineData(new string[0], "En az bir satır gerekli.")]
    public void FromRows_RejectsBadPictures(string[] rows, string message)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => BlockShape.FromRows("S", rows));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }
}
