/*
 * Plays through the trophies page as a user would: claiming achievement rewards, and buying and
 * equipping items in the collection. The nested Trophies fixture starts the game, applies a test's
 * preparation, opens the page and finds cards by node name, "Ach_" for achievements and "Cos_" for
 * collection items. Cards are looked up again after each action, since the list may have been
 * rebuilt. Themes and block styles are stored at once but reach the menu only when the interface
 * rebuilds on the way home, so those tests wait for a menu that is a different object.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Menus;

[Collection(ArtSourceCollection.Name)]
public sealed class AchievementsScreenTests
{
    /// <summary>The game opened on the TROPHIES page, as a player gets there, with the cards settled.</summary>
    private sealed class Trophies : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor's body, so this is the skin from before
        /// the game starts. It is static and outlives the game, hence the restore in Dispose.
        /// </summary>
        private readonly string _skin = SpriteFactory.CurrentSkin;

        public Trophies(string language = "en", Action<AppServices>? before = null)
        {
            App = new AppHarness(language: language);
            App.App.Toasted += Toasts.Add;
            // Runs after start-up but before the page opens, so the cards are first built from the
            // prepared state.
            before?.Invoke(App.App.Services);
            App.Click(language == "tr" ? "KUPALAR" : "TROPHIES");
            App.StepSeconds(0.8);
        }

        public AppHarness App { get; }

        public List<string> Toasts { get; } = [];

        public AchievementsScreen Screen => (AchievementsScreen)App.App.Achievements!;

        public AppServices Services => App.App.Services;

        public void ShowCollection(string tab = "COLLECTION")
        {
            App.Click(tab);
            App.StepSeconds(0.8);
        }

        /// <summary>
        /// Searches only the list now on view, so a collection card needs ShowCollection first. A
        /// missing card fails the test with its name.
        /// </summary>
        public Node Card(string name) =>
            (Screen.ShowsAchievements ? Screen.AchievementContent : Screen.CollectionContent).Find(name)
            ?? throw new Xunit.Sdk.XunitException($"No card {name}.");

        /// <summary>
        /// Gives null when the child or its label is missing, so a comparison with an expected text
        /// fails instead of throwing.
        /// </summary>
        public string? Text(string card, string child) => Card(card).FindDescendant(child)?.GetComponent<Label>()?.Text;

        public void Dispose()
        {
            App.Dispose();
            SpriteFactory.CurrentSkin = _skin;
        }
    }

    private static void Unlock(AppServices services, long lines)
    {
        // Writes the statistic straight into the store, so no lines need to be played; Evaluate
        // then turns it into unlocks. A total of 100 makes both first_line and lines_100 ready.
        services.Store.SetInt(PlayerStats.Keys.TotalLines, (int)lines);
        services.Progression.Evaluate();
    }

    [Fact]
    public void The_menu_buttons_open_the_page_and_back_goes_home()
    {
        using var app = new AppHarness();
        // The level pill is a second way to the same page.
        foreach (var target in new[] { "TROPHIES", "LevelPill" })
        {
            app.Click(target);
            Assert.IsType<AchievementsScreen>(app.App.CurrentScreen);
            app.StepUntilShown("0 / 42 unlocked", 1);
            app.Click("Back");
            Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
        }

        app.Click("TROPHIES");
        app.Host.Headless!.PressKey(Key.Escape);
        app.Step(2);
        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
    }

    [Fact]
    public void Only_a_ready_reward_can_be_claimed_and_claiming_pays_it_once()
    {
        using var t = new Trophies(before: s => Unlock(s, 100)); // first_line and lines_100 ready, the rest locked
        var services = t.Services;
        // Read after the unlocks, so that only what the claim itself pays is measured.
        long coins = services.Progression.Wallet.Coins;
        int hammers = services.Progression.Wallet.PowerUpCount(Core.PowerUpKind.Hammer);

        Assert.Equal("2 / 42 unlocked", t.Screen.Summary.Text);
        var order = t.Screen.AchievementContent.Children.Select(c => c.Name).ToList();
        Assert.Equal(["Ach_first_line", "Ach_lines_100"], order.Take(2));
        Assert.Null(t.Card("Ach_lines_1000").Find("Claim")); // locked: no claim button, its tier shown instead
        Assert.Equal("GOLD", t.Text("Ach_lines_1000", "Tier"));
        Assert.Equal("100 / 1,000", t.Text("Ach_lines_1000", "Label"));

        t.App.ClickNode(t.Card("Ach_lines_100").Find("Claim")!);

        var popup = t.App.App.RewardPopup!;
        t.App.StepUntil(() => popup.IsShowing, 2, "the reward popup");
        Assert.Equal(("Achievement reward!", "Line Breaker"), (popup.TitleLabel.Text, popup.SubtitleLabel.Text));
        // Division binds first: the expected gain is 150 / PointsPerCoin on top of the coins held
        // before the claim.
        Assert.Equal(coins + 150 / PlayerWallet.PointsPerCoin, services.Progression.Wallet.Coins);
        Assert.Equal(hammers + 1, services.Progression.Wallet.PowerUpCount(Core.PowerUpKind.Hammer));
        Assert.True(services.Progression.Achievements.IsClaimed("lines_100"));

        // The list was rebuilt: the claimed card goes last with its check, the other ready one stays first.
        var rebuilt = t.Screen.AchievementContent.Children.Select(c => c.Name).ToList();
        Assert.Equal("Ach_first_line", rebuilt[0]);
        Assert.Equal("Ach_lines_100", rebuilt[^1]);
        Assert.NotNull(t.Card("Ach_lines_100").Find("Done"));
        Assert.Null(t.Card("Ach_lines_100").Find("Claim"));

        t.Screen.ClaimAchievement("lines_100"); // a second claim pays nothing
        t.Screen.ClaimAchievement("lines_5000"); // nor does a locked one
        // The two direct calls went past the buttons, so the screen itself had to refuse them; a
        // payment would have queued another popup.
        Assert.Equal(0, popup.Pending);
        Assert.Equal(hammers + 1, services.Progression.Wallet.PowerUpCount(Core.PowerUpKind.Hammer));
    }

    /// <summary>
    /// A hint ending in "or" runs on into the price on the Buy button, as sunset's does. Rainbow
    /// can only be earned, so its hint stands alone.
    /// </summary>
    public static TheoryData<string, string, string> LockedHints => new()
    {
        { "en", "Cos_sunset", "Clear Chapter 3 or" },
        { "en", "Cos_rainbow", "Reach 25,000 points" },
        { "tr", "Cos_sunset", "3. bölümü bitir veya" },
        { "tr", "Cos_gold", "20 başarım kazan veya" },
    };

    [Theory]
    [MemberData(nameof(LockedHints))]
    public void A_locked_item_says_how_to_unlock_it_and_offers_its_price_when_it_has_one(string language, string card, string hint)
    {
        using var t = new Trophies(language);
        t.ShowCollection(language == "tr" ? "KOLEKSİYON" : "COLLECTION");

        Assert.Equal(hint, t.Text(card, "Hint"));
        Assert.NotNull(t.Card(card).Find("Lock"));
        Assert.Null(t.Card(card).Find("Equip"));
        // Cuts the prefix off the card's name to get the catalogue id: "Cos_sunset" becomes
        // "sunset".
        var item = CosmeticCatalog.Find(card["Cos_".Length..])!;
        var buy = t.Card(card).Find("Buy");
        Assert.Equal(item.CoinPrice > 0, buy is not null);
        if (buy is not null)
        {
            string price = CosmeticShop.PriceText(item.CoinPrice);
            // Turkish groups thousands with a dot, so 1,500 is shown there as 1.500.
            Assert.Equal(language == "tr" ? price.Replace(',', '.') : price, buy.Find("Label")!.GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public void A_purchase_without_enough_coins_says_how_many_are_missing_and_changes_nothing()
    {
        using var t = new Trophies(before: s => s.Progression.Wallet.AddCoins(1200));
        t.ShowCollection();
        var wallet = t.Services.Progression.Wallet;
        Assert.Equal(AchievementsScreen.UnaffordableColor, t.Card("Cos_sunset").Find("Buy")!.GetComponent<Image>()!.Color);

        // An item that costs too much only changes colour; its button still takes the press, so
        // that the player learns what is missing. Sunset costs 1,500, which is 300 more than the
        // 1,200 held.
        t.App.ClickNode(t.Card("Cos_sunset").Find("Buy")!);

        Assert.Equal(["You need 300 more coins"], t.Toasts);
        Assert.Equal(1200, wallet.Coins);
        Assert.False(t.Services.Progression.Cosmetics.IsUnlocked("sunset"));
        Assert.NotNull(t.Card("Cos_sunset").Find("Lock"));

        // Called directly, because the rainbow card has no Buy button to press.
        t.Screen.Buy(CosmeticCatalog.Find("rainbow")!); // earned only: the wallet refuses whatever the coins
        Assert.Equal("Not available", t.Toasts[^1]);
        Assert.Equal(1200, wallet.Coins);
    }

    [Fact]
    public void A_theme_bought_is_equipped_at_once_and_the_interface_rebuilds_on_the_way_home()
    {
        using var t = new Trophies(before: s => s.Progression.Wallet.AddCoins(2000));
        var store = (MemoryKeyValueStore)t.App.Store;
        int saves = store.SaveCount;
        t.ShowCollection();
        // Kept to recognise the rebuild later, which puts a new menu object in place of this one.
        var menu = t.App.App.MainMenu;
        Assert.Equal(AchievementsScreen.AffordableColor, t.Card("Cos_sunset").Find("Buy")!.GetComponent<Image>()!.Color);

        t.App.ClickNode(t.Card("Cos_sunset").Find("Buy")!);

        // 2,000 less the price of 1,500.
        Assert.Equal(500, t.Services.Progression.Wallet.Coins);
        Assert.True(store.SaveCount > saves);
        Assert.Equal("sunset", t.Services.Progress.LoadThemeId("classic"));
        Assert.Equal(["Theme will apply on the main menu."], t.Toasts);
        Assert.Equal("EQUIPPED", t.Text("Cos_sunset", "Label"));
        Assert.Equal("EQUIP", t.Text("Cos_classic", "Label"));
        // The choice is stored and the labels have changed, but the interface keeps its old look
        // until the player goes home.
        Assert.True(t.App.App.RebuildPending);

        t.App.Click("Back");
        // Being shown is not enough, as the old menu could satisfy that; it must also be another
        // object.
        t.App.StepUntil(() => t.App.App.MainMenu is { IsShown: true } m && m != menu, 2, "the rebuilt menu");
        Assert.Equal(ThemeCatalog.Find("sunset").Palette.BackgroundTop, t.App.App.Palette.BackgroundTop);
    }

    [Fact]
    public void An_owned_block_style_equipped_here_is_drawn_after_the_rebuild_at_home_and_equipped_cannot_be_pressed()
    {
        // Unlocking only gives ownership: glossy stays the selected skin until candy is equipped.
        using var t = new Trophies(before: s => s.Progression.Cosmetics.Unlock("candy"));
        t.ShowCollection();
        var equipped = t.Card("Cos_glossy").Find("Equip")!.GetComponent<Button>()!;
        Assert.False(equipped.Interactable);
        // ClickNode does not wait for a button to become interactable as Click does, so the press
        // really lands on the disabled button and must do nothing.
        t.App.ClickNode(equipped.Node);
        Assert.Empty(t.Toasts);
        Assert.Equal("glossy", t.Services.Progression.Cosmetics.SelectedSkin);

        var menu = t.App.App.MainMenu;
        t.App.ClickNode(t.Card("Cos_candy").Find("Equip")!);

        Assert.Equal("candy", t.Services.Progression.Cosmetics.SelectedSkin);
        // Unlike the menu, the sprite factory switches at once, which is why the fixture puts the
        // old skin back.
        Assert.Equal("candy", SpriteFactory.CurrentSkin);
        Assert.Equal(["Block style applied!"], t.Toasts);
        Assert.Equal("EQUIPPED", t.Text("Cos_candy", "Label"));

        t.App.Click("Back");
        t.App.StepUntil(() => t.App.App.MainMenu is { IsShown: true } m && m != menu, 2, "the rebuilt menu");
        // The rebuild must clear its own request, or the next return home would ask for another
        // one.
        Assert.False(t.App.App.RebuildPending);
    }

    [Fact]
    public void A_name_frame_equipped_here_borders_the_players_own_leaderboard_card()
    {
        using var t = new Trophies(before: s => s.Progression.Cosmetics.Unlock("gold"));
        t.ShowCollection();
        var scroll = t.Screen.Root.FindDescendant("CollectionScroll")!.GetComponent<ScrollView>()!;
        scroll.VerticalNormalizedPosition = 0f; // the frames are at the bottom of the list
        t.App.Step(2);

        // ClickNode aims at the button's place on the screen and checks what lies there, so the
        // card had to be scrolled into view first.
        t.App.ClickNode(t.Card("Cos_gold").Find("Equip")!);

        Assert.Equal("gold", t.Services.Progression.Cosmetics.SelectedFrame);
        Assert.Equal("EQUIPPED", t.Text("Cos_gold", "Label"));
        t.App.Click("Back");
        t.App.Click("LEADERBOARD");
        var board = (LeaderboardScreen)t.App.App.Leaderboard!;
        // The leaderboard was opened after the change and must take the border's colour from the
        // selected frame.
        Assert.Equal(UiKit.FrameColor("gold"), board.MyFrame.Color);
    }
}
