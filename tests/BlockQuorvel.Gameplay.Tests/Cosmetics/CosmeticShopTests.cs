namespace BlockQuorvel.Gameplay.Tests.Cosmetics;

public sealed class CosmeticShopTests
{
    [Theory]
    [InlineData(1500, 0, "You need 1,500 more coins")]
    [InlineData(1500, 1499, "You need 1 more coin")]
    [InlineData(1500, 1498, "You need 2 more coins")]
    [InlineData(1500, 1500, "Not available")]
    [InlineData(600, 100000, "Not available")]
    [InlineData(600, -50, "You need 600 more coins")]
    public void A_refused_purchase_names_the_missing_coins_or_says_not_available(int price, long coins, string message) =>
        Assert.Equal(message, CosmeticShop.RefusalMessage(price, coins));

    public static TheoryData<string, string?, CosmeticCardState> States => new()
    {
        { "glossy", null, CosmeticCardState.Equipped },   // default skin while nothing else is selected
        { "candy", null, CosmeticCardState.Owned },       // unlocked, not selected
        { "neon", null, CosmeticCardState.ForSale },      // locked with a price
        { "rainbow", null, CosmeticCardState.Locked },    // locked, only earned
        { "classic", null, CosmeticCardState.Equipped },  // no stored theme means the default
        { "classic", "sunset", CosmeticCardState.Owned },
        { "sunset", "sunset", CosmeticCardState.Equipped },
        { "nature", "nature", CosmeticCardState.ForSale }, // a stored theme that is not owned is not in use either way
        { "silver", null, CosmeticCardState.Equipped },
        { "none", null, CosmeticCardState.Owned },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_card_offers_what_the_book_and_the_stored_theme_allow(string id, string? themeId, CosmeticCardState state)
    {
        var store = new MemoryKeyValueStore();
        var book = new CosmeticBook(store);
        book.Unlock("candy");
        book.Unlock("sunset");
        book.Unlock("silver");
        book.SelectFrame("silver");
        store.SetString(CosmeticBook.SkinKey, "neon"); // a stored skin that is not owned falls back to the default

        Assert.Equal(state, CosmeticShop.StateOf(CosmeticCatalog.Find(id)!, book, themeId));
    }

    [Fact]
    public void Texts_use_invariant_separators_and_the_catalog_counts_earnable_items()
    {
        Assert.Equal("1,500", CosmeticShop.PriceText(1500));
        Assert.Equal(CosmeticCatalog.All.Count(i => !i.IsDefault), CosmeticShop.EarnableCount());
    }
}
