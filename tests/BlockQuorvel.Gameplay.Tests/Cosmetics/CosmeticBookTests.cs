/*
 * Checks the cosmetic catalog and CosmeticBook, which keeps unlocked items and the selected skin
 * and frame in a key-value store. Unlocked ids are stored as one comma-separated list and each
 * selection under its own key. Stored text is checked against the catalog when read, so an
 * unknown, locked or wrong-kind id never becomes the selection. Defaults count as unlocked without
 * being stored.
 */
namespace BlockQuorvel.Gameplay.Tests.Cosmetics;

public sealed class CosmeticBookTests
{
    private readonly MemoryKeyValueStore _store = new();

    [Fact]
    public void The_catalog_finds_items_by_exact_id()
    {
        Assert.Equal(14, CosmeticCatalog.All.Count);
        Assert.Equal(["classic", "sunset", "nature", "ice", "contrast"], CosmeticCatalog.OfKind(CosmeticKind.Theme).Select(i => i.Id));
        Assert.Null(CosmeticCatalog.Find("Neon"));
        // Find is case-sensitive, and NameOf takes an id and returns the display name, or the
        // given text itself when no item has that id.
        Assert.Equal("Neon", CosmeticCatalog.NameOf("neon"));
        Assert.Equal("unknown-id", CosmeticCatalog.NameOf("unknown-id"));
        Assert.All(CosmeticCatalog.All.Where(i => i.IsDefault), i => Assert.Equal(0, i.CoinPrice));
    }

    [Fact]
    public void Unlocking_refuses_defaults_unknown_and_repeats_and_raises_once()
    {
        var book = new CosmeticBook(_store);
        var raised = new List<string>();
        book.Unlocked += raised.Add;

        Assert.False(book.Unlock("glossy"));
        Assert.False(book.Unlock("nope"));
        Assert.False(book.Unlock(null));
        Assert.True(book.Unlock("neon"));
        Assert.False(book.Unlock("neon"));
        Assert.True(book.Unlock("ice"));

        // One event for each successful unlock, none for the four refusals, in the order of the
        // calls.
        Assert.Equal(["neon", "ice"], raised);
        Assert.Equal("neon,ice", _store.GetString("qv.cosmetics", null));
        // The default "glossy" is unlocked but not counted, so the count is 2 and matches the
        // stored list.
        Assert.Equal(2, book.UnlockedCount);
        Assert.True(book.IsUnlocked("glossy"));
        Assert.False(book.IsUnlocked("nope"));
    }

    [Fact]
    public void Unknown_stored_ids_are_dropped_at_the_next_unlock()
    {
        _store.SetString("qv.cosmetics", "gem,,bogus,gem,candy");
        var book = new CosmeticBook(_store);

        // Blank, unknown and repeated entries are skipped, which leaves gem and candy. The next
        // successful unlock writes the reduced list back with gold at the end.
        Assert.Equal(2, book.UnlockedCount);
        book.Unlock("gold");
        Assert.Equal("gem,candy,gold", _store.GetString("qv.cosmetics", null));
    }

    [Theory]
    [InlineData("sunset", "glossy")] // a theme is not a skin
    [InlineData("candy", "glossy")] // locked
    [InlineData("gem", "gem")] // unlocked below
    [InlineData("nope", "glossy")]
    public void The_selected_skin_falls_back_to_the_default(string stored, string expected)
    {
        _store.SetString("qv.cosmetics", "gem");
        _store.SetString("qv.cosmetics.skin", stored);
        Assert.Equal(expected, new CosmeticBook(_store).SelectedSkin);
    }

    [Fact]
    public void Selecting_needs_an_unlocked_item_of_the_kind()
    {
        var book = new CosmeticBook(_store);
        Assert.False(book.SelectFrame("gold"));
        // "glossy" is unlocked, being a default, but it is a skin and so cannot be chosen as a
        // frame.
        Assert.False(book.SelectFrame("glossy"));
        Assert.Equal("none", book.SelectedFrame);

        book.Unlock("gold");
        Assert.True(book.SelectFrame("gold"));
        Assert.Equal("gold", book.SelectedFrame);
        // A default can be selected without an unlock, and the choice is written to the store like
        // any other.
        Assert.True(book.SelectSkin("glossy"));
        Assert.Equal("glossy", _store.GetString("qv.cosmetics.skin", null));
    }

    [Fact]
    public void A_definition_needs_an_id()
    {
        var ex = Assert.Throws<ArgumentException>(() => new CosmeticDefinition("", CosmeticKind.Frame));
        Assert.Equal("id", ex.ParamName);
        Assert.StartsWith("Kimlik boş olamaz.", ex.Message, StringComparison.Ordinal);
        // A missing name falls back to the id, and a negative price is raised to 0.
        var plain = new CosmeticDefinition("x", CosmeticKind.Theme, coinPrice: -5);
        Assert.Equal(("x", string.Empty, 0), (plain.Name, plain.Hint, plain.CoinPrice));
    }
}
