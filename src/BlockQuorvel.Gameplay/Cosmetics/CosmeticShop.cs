using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>What a cosmetic card offers: the item in use, an owned item to equip, a locked one for sale, or a locked one to earn.</summary>
public enum CosmeticCardState
{
    Equipped = 0,
    Owned = 1,
    ForSale = 2,
    Locked = 3,
}

/// <summary>
/// The collection's rules without any view: which item is in use (themes come from the stored theme id, skins and
/// frames from the cosmetics book), what a card offers, how to unlock a locked one, and what a refused coin purchase
/// says. Texts are English; the interface translates them.
/// </summary>
public static class CosmeticShop
{
    /// <summary>The refusal when the coins suffice but the wallet still refuses (an item not for sale, or owned).</summary>
    public const string NotAvailable = "Not available";

    /// <summary>Whether <paramref name="item"/> is the one in use.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="item"/> or <paramref name="book"/> is null.</exception>
    public static bool IsEquipped(CosmeticDefinition item, CosmeticBook book, string? themeId)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(book);
        string selected = item.Kind switch
        {
            CosmeticKind.BlockSkin => book.SelectedSkin,
            CosmeticKind.Frame => book.SelectedFrame,
            _ => string.IsNullOrEmpty(themeId) ? CosmeticCatalog.DefaultTheme : themeId,
        };
        return string.Equals(item.Id, selected, StringComparison.Ordinal);
    }

    /// <summary>What the card of <paramref name="item"/> offers now.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="item"/> or <paramref name="book"/> is null.</exception>
    public static CosmeticCardState StateOf(CosmeticDefinition item, CosmeticBook book, string? themeId)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(book);
        if (book.IsUnlocked(item.Id))
        {
            return IsEquipped(item, book, themeId) ? CosmeticCardState.Equipped : CosmeticCardState.Owned;
        }

        return item.CoinPrice > 0 ? CosmeticCardState.ForSale : CosmeticCardState.Locked;
    }

    /// <summary>The price as a button shows it, with thousands separators.</summary>
    public static string PriceText(int price) => price.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The message of a purchase the wallet refused: "You need N more coins" with the missing amount ("1 more
    /// coin" for one), or <see cref="NotAvailable"/> when nothing is missing.
    /// </summary>
    public static string RefusalMessage(int price, long coins)
    {
        long missing = price - Math.Max(0, coins);
        return missing < 1
            ? NotAvailable
            : "You need " + missing.ToString("N0", CultureInfo.InvariantCulture) + (missing == 1 ? " more coin" : " more coins");
    }

    /// <summary>The number of items that are not owned from the start.</summary>
    public static int EarnableCount()
    {
        int count = 0;
        foreach (var item in CosmeticCatalog.All)
        {
            if (!item.IsDefault)
            {
                count++;
            }
        }

        return count;
    }
}
