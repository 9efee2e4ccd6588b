/*
 * Pins down how a seed becomes a series of weighted pieces: fixed sequences for three seeds, the
 * mapping from a roll to a shape, and the errors for bad tables and arguments. The roll tests call
 * ShapeWeightTable directly, with no random source, so a failure there points at the table and not
 * at the generator. The tests share one ShapeLibrary but build their own tables and generators.
 */
namespace BlockQuorvel.Core.Tests.Pieces;

public class PieceGenerationTests
{
    private static readonly ShapeLibrary Library = ShapeLibrary.CreateDefault();

    /// <summary>
    /// A token is a shape id, # and a colour id, as a piece prints itself. The number of tokens
    /// decides how many pieces are drawn.
    /// </summary>
    [Theory]
    [InlineData(0L, "T4U#2 L5A#5 L3B#3 I5V#3 Z4V#6 T4D#5")]
    [InlineData(1L, "L4A#1 J4C#1 L4D#3")]
    [InlineData(42L, "I2H#6 S4H#3 I3V#5")]
    public void DefaultGenerator_DealsTheReferenceSequence(long seed, string expected)
    {
        var generator = WeightedPieceGenerator.CreateDefault(seed);
        var count = expected.Split(' ').Length;

        Assert.Equal(expected, string.Join(' ', generator.NextSet(count)));
    }

    [Fact]
    public void DefaultTable_MapsRollsToCatalogueShapesByTens()
    {
        var table = new ShapeWeightTable(Library);

        // 37 shapes at the default weight of 10 make 370, so rolls 0 to 9 give the first shape, 10
        // to 19 the second and 360 to 369 the last.
        Assert.Equal((370, 37), (table.TotalWeight, table.Count));
        Assert.Equal("O1", table.Pick(0).Id);
        Assert.Equal("O1", table.Pick(9).Id);
        Assert.Equal("O2", table.Pick(10).Id);
        Assert.Equal("L5D", table.Pick(369).Id);
        Assert.Equal(10, table.GetWeight("T4U"));
    }

    [Fact]
    public void Overrides_ReplaceDefaultWeightsAndZeroWeightsAreNeverPicked()
    {
        var table = new ShapeWeightTable(Library, new Dictionary<string, int> { ["O1"] = 0, ["O2"] = 25 });

        // O1 loses its 10 and O2 goes from 10 to 25, which makes 375. O1 then owns no roll, O2
        // owns 0 to 24 and O3 starts at 25.
        Assert.Equal(370 - 10 + 15, table.TotalWeight);
        Assert.Equal("O2", table.Pick(0).Id);
        Assert.Equal("O2", table.Pick(24).Id);
        Assert.Equal("O3", table.Pick(25).Id);
        Assert.Equal(0, table.GetWeight("O1"));
        Assert.Equal("Şekil bulunamadı: nope", Assert.Throws<KeyNotFoundException>(() => table.GetWeight("nope")).Message);
    }

    [Fact]
    public void Pick_RejectsRollsOutsideTheTotal()
    {
        var table = new ShapeWeightTable(Library);

        // Valid rolls end at the total minus one, so the total itself is refused.
        Assert.Equal(370, Assert.Throws<ArgumentOutOfRangeException>(() => table.Pick(370)).ActualValue);
        Assert.Equal(-1, Assert.Throws<ArgumentOutOfRangeException>(() => table.Pick(-1)).ActualValue);
    }

    /// <summary>
    /// The rows hold factories so that the exception is thrown inside the test and not while the
    /// data is built. The parameter is null where the fault is the sum of the weights and not one
    /// argument.
    /// </summary>
    public static TheoryData<Func<ShapeWeightTable>, string, string?> BadTables => new()
    {
        { () => new ShapeWeightTable(Library, new Dictionary<string, int> { ["XX"] = 1 }), "Ağırlık tablosunda bilinmeyen şekil: XX", "overrides" },
        { () => new ShapeWeightTable(Library, new Dictionary<string, int> { ["O1"] = -1 }), "Şekil 'O1' için negatif ağırlık.", "overrides" },
        { () => new ShapeWeightTable(Library, Library.Shapes.ToDictionary(s => s.Id, _ => 0)), "Toplam ağırlık pozitif olmalı (en az bir şeklin ağırlığı > 0).", null },
        { () => new ShapeWeightTable(Library, defaultWeight: 0), "Toplam ağırlık pozitif olmalı (en az bir şeklin ağırlığı > 0).", null },
        // The sum is taken in 64 bits: 37 × 2^30 must not wrap into a small positive total.
        { () => new ShapeWeightTable(Library, defaultWeight: 1 << 30), "Toplam ağırlık çok büyük (en fazla 2147483647).", null },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void Table_RejectsBadWeights(Func<ShapeWeightTable> build, string message, string? parameter)
    {
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail here. The
        // message is matched by its start because the framework appends the parameter name when
        // there is one.
        var error = Assert.Throws<ArgumentException>(build);
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void ArgumentChecks_NameTheParameter()
    {
        Assert.Equal("defaultWeight", Assert.Throws<ArgumentOutOfRangeException>(() => new ShapeWeightTable(Library, null, -1)).ParamName);
        Assert.Equal("library", Assert.Throws<ArgumentNullException>(() => new ShapeWeightTable(null!)).ParamName);
        Assert.Equal("random", Assert.Throws<ArgumentNullException>(() => new WeightedPieceGenerator(new ShapeWeightTable(Library), null!)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => WeightedPieceGenerator.CreateDefault(0).NextSet(0)).ParamName);
        Assert.Equal("colorId", Assert.Throws<ArgumentOutOfRangeException>(() => new Piece(Library.Get("O1"), 0)).ParamName);
        Assert.Equal("shape", Assert.Throws<ArgumentNullException>(() => new Piece(null!, 1)).ParamName);
    }
}
