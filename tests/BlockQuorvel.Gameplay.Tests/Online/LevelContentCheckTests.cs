/*
 * Tests the gate that downloaded-style level text passes before it becomes a catalog. TryLoad
 * refuses empty text, then compares the digest if one is given, then parses, and finally checks
 * level count and validity. Bad content comes back as a null catalog with a Turkish error, while a
 * null library throws. Most tests alter OneLevel or recompute its digest so that a single stage is
 * the one to fail.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Online;

public sealed class LevelContentCheckTests
{
    /// <summary>
    /// One valid level whose grid holds two diamonds (D) for a goal of one. Line ends are written
    /// as \n, so the digest does not depend on how the source is checked out, and a constant can be
    /// used in attributes.
    /// </summary>
    internal const string OneLevel =
        "level 1\n"
        + "seed 7936\n"
        + "goal diamond 1\n"
        + "stars 320 576\n"
        + "grid\n"
        + "D.#..##.\n"
        + "...#..#.\n"
        + "........\n"
        + "#.#D....\n"
        + "........\n"
        + "........\n"
        + "....#...\n"
        + "........\n"
        + "end\n";

    private static readonly ShapeLibrary Shapes = ShapeLibrary.CreateDefault();

    [Fact]
    public void Sha256Hex_IsTheLowerCaseDigestOfTheUtf8Bytes()
    {
        // Fixed digests matter here because the other tests compute theirs with Sha256Hex itself
        // and would not notice a wrong algorithm or encoding.
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", LevelContentCheck.Sha256Hex(string.Empty));
        Assert.Equal("2cf24dba5fb0a30e26e83b2ac5b9e29e1b161e5c1fa7425e73043362938b9824", LevelContentCheck.Sha256Hex("hello"));
        Assert.Equal("text", Assert.Throws<ArgumentNullException>(() => LevelContentCheck.Sha256Hex(null!)).ParamName);
    }

    [Fact]
    public void TryLoad_SoundPack_WithMatchingDigestInAnyCase_GivesTheCatalog()
    {
        // The upper-case digest must match too, and a null or empty one means that no digest
        // comparison is made.
        foreach (var digest in new[] { LevelContentCheck.Sha256Hex(OneLevel), LevelContentCheck.Sha256Hex(OneLevel).ToUpperInvariant(), null, string.Empty })
        {
            var catalog = LevelContentCheck.TryLoad(OneLevel, digest, Shapes, out var error);

            Assert.Null(error);
            Assert.NotNull(catalog);
            Assert.Equal(1, catalog.Count);
        }
    }

    [Fact]
    public void TryLoad_PackWithByteOrderMark_IsCheckedOverTheWholeTextAndLoads()
    {
        const string text = "\uFEFF" + OneLevel;

        Assert.NotNull(LevelContentCheck.TryLoad(text, LevelContentCheck.Sha256Hex(text), Shapes, out var error));
        Assert.Null(error);
        // The byte order mark is part of the digested text, so the digest of the same level
        // without it does not match, although the parser accepts the mark.
        Assert.Null(LevelContentCheck.TryLoad(text, LevelContentCheck.Sha256Hex(OneLevel), Shapes, out error));
        Assert.Equal("SHA-256 uyuşmuyor", error);
    }

    [Theory]
    [InlineData(null, null, "boş paket", "missing text")]
    [InlineData("", null, "boş paket", "empty text, checked before the digest")]
    [InlineData(OneLevel + "\n", "digest-of-original", "SHA-256 uyuşmuyor", "one byte appended")]
    [InlineData("# just a comment\n", null, "seviye yok", "a pack without levels")]
    public void TryLoad_RejectsWithTheMatchingError(string? text, string? digest, string expected, string reason)
    {
        // Attribute arguments must be constants, so a marker stands in the data for the digest
        // computed here.
        var expectedDigest = digest == "digest-of-original" ? LevelContentCheck.Sha256Hex(OneLevel) : digest;

        var catalog = LevelContentCheck.TryLoad(text, expectedDigest, Shapes, out var error);

        Assert.Null(catalog);
        Assert.True(expected == error, reason + ": " + error);
    }

    [Theory]
    [InlineData("level 1\nstars nope\n", "unparseable line")]
    [InlineData("level 2\nseed 1\ngoal score 100\nstars 1 2\ngrid\n........\n........\n........\n........\n........\n........\n........\n........\nend\n", "numbering starts at 2")]
    public void TryLoad_Unparseable_ReportsTheParserMessage(string text, string reason)
    {
        var catalog = LevelContentCheck.TryLoad(text, LevelContentCheck.Sha256Hex(text), Shapes, out var error);

        Assert.Null(catalog);
        Assert.NotNull(error);
        // The prefix, Turkish for "could not be parsed", is 17 characters long, so a greater
        // length proves that a parser message follows it.
        Assert.True(error.StartsWith("ayrıştırılamadı: ", StringComparison.Ordinal) && error.Length > 17, reason + ": " + error);
    }

    [Fact]
    public void TryLoad_ValidPackThatFailsValidation_GivesTheFirstProblem()
    {
        // The digest matches, but the goal wants more diamonds than the grid holds.
        var text = OneLevel.Replace("goal diamond 1", "goal diamond 5", StringComparison.Ordinal);

        var catalog = LevelContentCheck.TryLoad(text, LevelContentCheck.Sha256Hex(text), Shapes, out var error);

        Assert.Null(catalog);
        // The expected text comes from running the validator directly, so its wording may change
        // without breaking this test.
        Assert.Equal(LevelCatalog.FromText(text).ValidateAll(Shapes)[0], error);
    }

    // A pack past the levels the store keeps stars for made every later start slow; the edge itself still loads.
    [Theory]
    [InlineData(LevelContentCheck.MaxLevels, null)]
    [InlineData(LevelContentCheck.MaxLevels + 1, "çok fazla seviye: 2001 (en çok 2000)")]
    public void TryLoad_HoldsAPackToTheLevelsTheStoreKeeps(int count, string? expected)
    {
        // No digest is passed, which leaves the count as the deciding check. The expected message
        // spells out 2001 and 2000, so it has to change along with MaxLevels.
        var text = LevelTextFormat.Write(LevelGenerator.GenerateRange(count));

        var catalog = LevelContentCheck.TryLoad(text, null, Shapes, out var error);

        Assert.Equal(expected, error);
        Assert.Equal(expected is null, catalog is not null);
    }

    [Fact]
    public void TryLoad_NullLibrary_Throws()
    {
        Assert.Equal("library", Assert.Throws<ArgumentNullException>(() => LevelContentCheck.TryLoad(OneLevel, null, null!, out _)).ParamName);
    }
}
