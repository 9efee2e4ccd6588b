/*
 * Holds a fixed table of themes, block skins and frames, built once and read-only, and answers
 * lookups by id or kind from it. Each lookup scans the table, so its row order is also the order
 * in which OfKind returns items. CosmeticBook resolves ids through Find before it unlocks or
 * selects anything, so an id without a row here can be neither owned nor equipped. Ids also appear
 * as literals in ChapterBook.ClearReward and must be changed together with the rows.
 */
namespace BlockQuorvel.Gameplay;

/// <summary>Every cosmetic of the game, in display order.</summary>
public static class CosmeticCatalog
{
    /// <summary>
    /// CosmeticShop.IsEquipped falls back to this id when the theme id is null or empty. The
    /// isDefault flag can't replace it, since "contrast" carries that flag too.
    /// </summary>
    public const string DefaultTheme = "classic";
    /// <summary>
    /// CosmeticBook returns this fallback unchecked, so it must stay the id of a default BlockSkin
    /// row.
    /// </summary>
    public const string DefaultSkin = "glossy";
    /// <summary>
    /// A real row's id, not a missing value: SelectFrame("none") succeeds and stores it.
    /// </summary>
    public const string DefaultFrame = "none";

    /// <summary>The items in table order.</summary>
    public static IReadOnlyList<CosmeticDefinition> Items { get; } = Array.AsReadOnly(
    [
        new CosmeticDefinition("classic", CosmeticKind.Theme, "Classic Night", "Default theme", isDefault: true),
        new CosmeticDefinition("sunset", CosmeticKind.Theme, "Sunset", "Clear Chapter 3", coinPrice: 1500),
        new CosmeticDefinition("nature", CosmeticKind.Theme, "Nature", "Clear Chapter 5", coinPrice: 1500),
        new CosmeticDefinition("ice", CosmeticKind.Theme, "Ice", "Clear Chapter 8", coinPrice: 2000),
        new CosmeticDefinition("contrast", CosmeticKind.Theme, "High Contrast", "Always free", isDefault: true),
        new CosmeticDefinition("glossy", CosmeticKind.BlockSkin, "Glossy", "Default blocks", isDefault: true),
        new CosmeticDefinition("candy", CosmeticKind.BlockSkin, "Candy", "Clear Chapter 2", coinPrice: 1000),
        new CosmeticDefinition("neon", CosmeticKind.BlockSkin, "Neon", "Clear Chapter 4", coinPrice: 1200),
        new CosmeticDefinition("gem", CosmeticKind.BlockSkin, "Gem", "Clear Chapter 6", coinPrice: 1500),
        new CosmeticDefinition("none", CosmeticKind.Frame, "No Frame", "Default", isDefault: true),
        new CosmeticDefinition("bronze", CosmeticKind.Frame, "Bronze Frame", "Earn 3 achievements", coinPrice: 600),
        new CosmeticDefinition("silver", CosmeticKind.Frame, "Silver Frame", "Earn 10 achievements", coinPrice: 1500),
        new CosmeticDefinition("gold", CosmeticKind.Frame, "Gold Frame", "Earn 20 achievements", coinPrice: 3000),
        new CosmeticDefinition("rainbow", CosmeticKind.Frame, "Rainbow Frame", "Reach 25,000 points"),
    ]);

    /// <summary>The items in table order.</summary>
    public static IReadOnlyList<CosmeticDefinition> All => Items;

    /// <summary>The item with exactly this id, or null.</summary>
    public static CosmeticDefinition? Find(string? id)
    {
        if (id is null)
        {
            return null;
        }

        foreach (var item in Items)
        {
            // Case counts: "Candy" does not find "candy".
            if (string.Equals(item.Id, id, StringComparison.Ordinal))
            {
                return item;
            }
        }

        // For an unknown id, NameOf then shows the id itself and CosmeticBook.Unlock returns
        // false.
        return null;
    }

    /// <summary>The item's display name, or the id itself when no item has it.</summary>
    public static string NameOf(string id) => Find(id)?.Name ?? id;

    /// <summary>The items of one kind, in table order.</summary>
    public static IReadOnlyList<CosmeticDefinition> OfKind(CosmeticKind kind) => Items.Where(i => i.Kind == kind).ToArray();
}
