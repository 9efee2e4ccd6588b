using System.Globalization;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The TROPHIES page. Guarantees: it keeps no state of its own beyond the tab shown and the cards it built; every
/// list is read from the progression services on every showing, tab switch, claim, equip and purchase, so it never
/// shows a stale claim, progress or price. The achievement cards are kept between showings: a card whose
/// achievement is in the state it was built in (locked, ready to claim or claimed) is only given its new progress and
/// place, any other is built again, and the entrances play again as on a fresh build. The collection is kept whole
/// while every item stands as it stood (equipped, owned, for sale and whether the coins suffice, locked), and built
/// again as soon as one does not. A locked item always says how to unlock it; a purchase the wallet refuses
/// changes nothing and says why through <see cref="Toast"/>. Choices go to the root through the callbacks: it applies
/// themes and skins, republishes the name frame and shows the reward popup.
/// </summary>
public sealed class AchievementsScreen : AppScreen
{
    /// <summary>The width of an achievement card.</summary>
    public const float AchievementCardWidth = 980f;

    /// <summary>The height of an achievement card.</summary>
    public const float AchievementCardHeight = 210f;

    /// <summary>The distance from one achievement card's top to the next.</summary>
    public const float AchievementPitch = 226f;

    /// <summary>The extra height of a card whose unlock reward takes a row of its own.</summary>
    public const float UnlockRowHeight = 52f;

    /// <summary>The width of a cosmetic card.</summary>
    public const float CosmeticCardWidth = 470f;

    /// <summary>The height of a cosmetic card.</summary>
    public const float CosmeticCardHeight = 330f;

    /// <summary>The border of a locked card.</summary>
    public static readonly Color32 LockedBorder = new(74, 60, 168, 255);

    /// <summary>The border of an unlocked achievement whose reward was taken.</summary>
    public static readonly Color32 UnlockedBorder = new(43, 107, 74, 255);

    /// <summary>The background of the EQUIPPED button.</summary>
    public static readonly Color32 EquippedColor = new(30, 122, 74, 255);

    /// <summary>The price button when the coins suffice.</summary>
    public static readonly Color32 AffordableColor = new(232, 154, 12, 255);

    /// <summary>The price button when they do not.</summary>
    public static readonly Color32 UnaffordableColor = new(58, 68, 102, 255);

    private Node _listRoot = null!;
    private Node _achievementContent = null!;
    private Node _collectionContent = null!;
    private ScrollView _achievementScroll = null!;
    private ScrollView _collectionScroll = null!;
    private Button _achTab = null!;
    private Button _colTab = null!;
    private Label _summary = null!;
    private ProgressBar _summaryBar = null!;
    private bool _showAchievements = true;
    private int _builds;
    private readonly Dictionary<string, AchievementCard> _achievementCards = [];
    private readonly Entrances _achievementEntrances = new();
    private readonly Entrances _collectionEntrances = new();
    private readonly List<(CosmeticCardState State, bool Affordable)> _collectionShown = [];
    private readonly List<(CosmeticCardState State, bool Affordable)> _collectionNow = [];

    /// <summary>A built achievement card: the row it shows and its progress bar.</summary>
    private sealed record AchievementCard(Node Card, AchievementRow Row, ProgressBar Bar);

    /// <summary>The back arrow (or the back key) was pressed.</summary>
    public event Action? BackRequested;

    /// <summary>An owned theme was chosen.</summary>
    public event Action<string>? ThemeSelected;

    /// <summary>An owned block style was chosen (already stored as selected).</summary>
    public event Action<string>? SkinSelected;

    /// <summary>An owned name frame was chosen (already stored as selected).</summary>
    public event Action<string>? FrameSelected;

    /// <summary>An achievement reward was claimed (title, subtitle, reward), already granted.</summary>
    public event Action<string, string, Reward>? RewardClaimed;

    /// <summary>Shows a one-line message; the root sets it.</summary>
    public Action<string>? Toast { get; set; }

    /// <summary>Whether the ACHIEVEMENTS tab is the one shown (or shown next).</summary>
    public bool ShowsAchievements => _showAchievements;

    /// <summary>The summary line over the list.</summary>
    public Label Summary => _summary;

    /// <summary>The content of the achievements list.</summary>
    public Node AchievementContent => _achievementContent;

    /// <summary>The content of the collection list.</summary>
    public Node CollectionContent => _collectionContent;

    /// <inheritdoc/>
    public override void OnBack() => BackRequested?.Invoke();

    /// <inheritdoc/>
    protected override void Build()
    {
        // Used as both anchor and pivot, so positions count from the middle of the top edge. Y
        // grows upwards, which is why the offsets down the page are negative.
        var top = new Vector2(0.5f, 1f);
        var back = ButtonFactory.CreateIconButton("Back", Root, SpriteFactory.BackArrow, Color32.White, () => BackRequested?.Invoke());
        back.Node.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(34, -26), new Vector2(104, 104));

        var title = TextFactory.Create("Title", Root, "TROPHIES", 70, Color32.White);
        title.Node.Place(top, top, new Vector2(0, -26), new Vector2(600, 104));
        Fit(title, 50);

        // Left empty here; the builder of the selected tab writes the text and sets the bar.
        _summary = TextFactory.Create("Summary", Root, string.Empty, 38, UiKit.Gold);
        _summary.Node.Place(top, top, new Vector2(0, -140), new Vector2(900, 56));

        _summaryBar = ProgressBar.Create(Root, "SummaryBar", 880, 34, UiKit.Gold);
        _summaryBar.Root.Place(top, top, new Vector2(0, -204), new Vector2(880, 34));

        // These colours only hold until the first SelectTab, which recolours both buttons. The
        // anchors 0.27 and 0.73 lie equally far from the middle of the page.
        _achTab = Tab("AchTab", "ACHIEVEMENTS", UiKit.Blue, 0.27f, () => SelectTab(true));
        _colTab = Tab("ColTab", "COLLECTION", UiKit.Card, 0.73f, () => SelectTab(false));

        _listRoot = UiFactory.CreateRect("List", Root);
        // The top inset of 372 clears the header: the tabs start 262 down and are 92 high, so they
        // end at 354 and leave a gap of 18. Moving or enlarging the tabs means changing this
        // number too.
        _listRoot.StretchInset(30, 20, 30, 372);
        // Both scroll views fill the same rectangle, so they would overlap if SelectTab did not
        // keep exactly one of them active.
        _achievementContent = UiKit.CreateScroll(_listRoot, "AchievementScroll", out _achievementScroll);
        _collectionContent = UiKit.CreateScroll(_listRoot, "CollectionScroll", out _collectionScroll);
    }

    /// <summary>
    /// The anchor is a fraction of the page's width and the pivot is the button's top centre, so
    /// the button is centred on anchorX whatever the page's width.
    /// </summary>
    private Button Tab(string name, string text, Color32 color, float anchorX, Action action)
    {
        var tab = ButtonFactory.CreateTextButton(name, Root, text, color, Color32.White, 40, action);
        tab.Node.Place(new Vector2(anchorX, 1f), new Vector2(0.5f, 1f), new Vector2(0, -262), new Vector2(440, 92));
        return tab;
    }

    /// <inheritdoc/>
    protected override void OnShown() => SelectTab(_showAchievements);

    /// <summary>Rebuilds the tab shown (the root calls it after a reward popup opened).</summary>
    public void Refresh()
    {
        // A hidden page needs no work here, since OnShown rebuilds the list at the next showing.
        if (IsShown)
        {
            SelectTab(_showAchievements);
        }
    }

    /// <summary>Shows one tab's list, rebuilt from the services, and colours the tabs.</summary>
    public void SelectTab(bool achievements)
    {
        _showAchievements = achievements;
        _achievementScroll.Node.SetActive(achievements);
        _collectionScroll.Node.SetActive(!achievements);
        ButtonFactory.Recolor(_achTab, achievements ? UiKit.Blue : UiKit.Card);
        ButtonFactory.Recolor(_colTab, achievements ? UiKit.Card : UiKit.Blue);
        // Only the list being shown is rebuilt. The other keeps its old cards while inactive and
        // is cleared when its own tab is selected.
        if (achievements)
        {
            BuildAchievements();
        }
        else
        {
            BuildCollection();
        }
    }

    private static void Clear(Node root) => root.DestroyChildren();

    // ----- achievements -----

    private void BuildAchievements()
    {
        _builds++;
        _achievementEntrances.Clear();
        _achievementScroll.StopMovement();
        var progression = Services.Progression;
        var rows = AchievementList.Rows(progression.Achievements, progression.CreateSnapshot());
        int unlocked = AchievementList.UnlockedCount(rows);
        _summary.Text = Loc.T(string.Format(CultureInfo.InvariantCulture, "{0} / {1} unlocked", unlocked, rows.Count));
        _summaryBar.Set(rows.Count == 0 ? 0f : (float)unlocked / rows.Count);
        if (_achievementCards.Count != rows.Count || _achievementContent.ChildCount != _achievementCards.Count)
        {
            _achievementCards.Clear();
            Clear(_achievementContent);
        }

        float y = -6f;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var card = KeptOrBuilt(row);
            card.SetSiblingIndex(i);
            card.AnchoredPosition = new Vector2(0, y);
            y -= AchievementPitch + (card.SizeDelta.Y - AchievementCardHeight);
            if (i <= 7)
            {
                var rest = card.AnchoredPosition;
                float delay = 0.04f * i;
                _achievementEntrances.Play(Root, () =>
                {
                    card.AnchoredPosition = rest;
                    return UiAnim.SlideIn(card, new Vector2(0, -50), delay, 0.3f);
                });
            }

            var bar = _achievementCards[row.Info.Id].Bar;
            float fraction = row.Fraction;
            _achievementEntrances.Play(Root, () => bar.Animate(0f, fraction, 0.5f));
            if (row.IsClaimable && card.Find("Medal") is { } medal && card.Find("Claim") is { } claim)
            {
                _achievementEntrances.Play(Root, () => Pulse(medal, 0.08f));
                _achievementEntrances.Play(Root, () => Pulse(claim, 0.07f));
            }
        }

        _achievementContent.SizeDelta = new Vector2(0, 20f - y);
    }

    private static System.Collections.IEnumerator Pulse(Node node, float amount)
    {
        node.Scale = Vector2.One;
        return UiAnim.Pulse(node, amount, 0.9f);
    }

    /// <summary>The card of a row: the one built before when its state is the same (given the new progress), else a new one.</summary>
    private Node KeptOrBuilt(AchievementRow row)
    {
        string id = row.Info.Id;
        if (_achievementCards.TryGetValue(id, out var kept) && !kept.Card.IsDestroyed)
        {
            if (kept.Row.Unlocked == row.Unlocked && kept.Row.Claimed == row.Claimed)
            {
                kept.Bar.Label!.Text = row.ProgressText;
                _achievementCards[id] = kept with { Row = row };
                return kept.Card;
            }

            kept.Card.Destroy();
        }

        var card = BuildAchievementCard(row, 0f, out var bar);
        _achievementCards[id] = new AchievementCard(card, row, bar);
        return card;
    }

    private Node BuildAchievementCard(AchievementRow row, float y, out ProgressBar bar)
    {
        var info = row.Info;
        bool claimable = row.IsClaimable;
        var tint = UiKit.Tint(info.Tier);
        var border = claimable ? UiKit.Gold : row.Unlocked ? UnlockedBorder : LockedBorder;
        // A reward with an unlock that would shrink past reading in one row gives the unlock a row of its own
        // on a taller card.
        var reward = info.Reward;
        bool split = reward.UnlockId is not null && !reward.Equals(new Reward(0, 0, 0, 0, reward.UnlockId))
            && RowWidth(reward) * 0.75f > RewardsWidth;
        float height = AchievementCardHeight + (split ? UnlockRowHeight : 0f);
        var parts = UiKit.CreateCard(_achievementContent, "Ach_" + info.Id, new Vector2(AchievementCardWidth, height), row.Claimed ? UiKit.CardDone : UiKit.Card, border, 3f);
        UiKit.ApplyRowArt(parts, row.Claimed ? UiKit.RowState.Done : claimable ? UiKit.RowState.Ready : UiKit.RowState.Normal);
        var card = parts.Root;
        card.AnchoredPosition = new Vector2(0, y);
        var topLeft = new Vector2(0f, 1f);
        var topRight = Vector2.One;
        var bottomLeft = Vector2.Zero;

        string tierName = info.Tier.ToString().ToLowerInvariant();
        var art = SpriteFactory.Art(row.Unlocked ? "medal_" + tierName : "medal_locked");
        var sprite = art ?? (row.Unlocked ? SpriteFactory.Medal : SpriteFactory.Lock);
        var color = row.Unlocked ? tint : Color32.White.WithAlpha(Color32.ToByte(0.7f));

        var medal = UiFactory.CreateImage("Medal", card, color, sprite);
        medal.Type = ImageType.Simple;
        medal.PreserveAspect = true;
        medal.Node.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(130, art is not null ? 180 : 120));

        var title = TextFactory.Create("Title", card, info.Definition.Title, 46, row.Unlocked ? Color32.White : Color32.White.WithAlpha(Color32.ToByte(0.78f)), TextAlign.MiddleLeft);
        title.Node.Place(topLeft, topLeft, new Vector2(170, -16), new Vector2(540, 58));
        Fit(title, 30);

        if (!claimable)
        {
            var tier = TextFactory.Create("Tier", card, info.Tier.ToString().ToUpperInvariant(), 30, tint, TextAlign.MiddleRight);
            tier.Node.Place(topRight, topRight, new Vector2(-52, -24), new Vector2(200, 40));
            Fit(tier, 20);
        }

        var desc = TextFactory.Create("Desc", card, info.Definition.Description, 32, Color32.White.WithAlpha(Color32.ToByte(0.8f)), TextAlign.MiddleLeft);
        desc.Node.Place(topLeft, topLeft, new Vector2(170, -72), new Vector2(claimable ? 560 : 760, 44));
        Fit(desc, 22);

        bar = ProgressBar.Create(card, "Bar", 400, 40, row.Unlocked ? UiKit.Green : UiKit.Blue, 26);
        bar.Root.Place(bottomLeft, bottomLeft, new Vector2(170, 24), new Vector2(400, 40));
        bar.Label!.Text = row.ProgressText;

        var rewards = UiFactory.CreateRect("Rewards", card);
        rewards.Place(bottomLeft, bottomLeft, new Vector2(590, 16), new Vector2(RewardsWidth + 10, 56));
        AddChipRow(rewards, "Chips", split ? new Reward(reward.Points, reward.Hammers, reward.Shuffles, reward.Bombs, null) : reward, 0, 54, RewardsWidth);
        if (split)
        {
            // The unlock's own row runs under the description, across the card.
            var unlock = UiFactory.CreateRect("Unlock", card);
            unlock.Place(bottomLeft, bottomLeft, new Vector2(170, 74), new Vector2(760, 48));
            AddChipRow(unlock, "Chips", new Reward(0, 0, 0, 0, reward.UnlockId), 0, 46, 760);
        }

        if (claimable)
        {
            string id = info.Id;
            var claim = ButtonFactory.CreateTextButton("Claim", card, "CLAIM", UiKit.Green, Color32.White, 34, () => ClaimAchievement(id));
            claim.Node.Place(topRight, topRight, new Vector2(-40, -20), new Vector2(200, 84));
        }
        else if (row.Claimed)
        {
            var done = UiFactory.CreateImage("Done", card, UiKit.Green, SpriteFactory.Check);
            done.Type = ImageType.Simple;
            done.PreserveAspect = true;
            done.Node.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-34, 0), new Vector2(64, 64));
        }

        return card;
    }

    /// <summary>
    /// Serves both as the limit in the split test and as the maximum width of the chip row, so the
    /// two cannot drift apart.
    /// </summary>
    private const float RewardsWidth = 330f;

    /// <summary>
    /// The width the chips would take at height 54 before any shrinking, with the unlock's chip
    /// included.
    /// </summary>
    private static float RowWidth(Reward reward)
    {
        var chips = UiKit.ChipsOf(reward);
        var texts = new string[chips.Count];
        for (int i = 0; i < chips.Count; i++)
        {
            texts[i] = chips[i].Text;
        }

        return UiKit.Measure(texts, 54, UiKit.ChipGap);
    }

    /// <summary>One row of reward chips, left-aligned in <paramref name="parent"/>, <paramref name="y"/> above its vertical centre.</summary>
    private static void AddChipRow(Node parent, string name, Reward reward, float y, float height, float maxWidth)
    {
        var row = UiFactory.CreateRect(name, parent);
        row.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0, y), Vector2.Zero);
        float width = UiKit.AddRewardChips(row, reward, height, 0, 0, darkChips: true, maxWidth: maxWidth);
        // The chips are laid out around the row's centre and their width is known only once they
        // exist. Moving the row by half of it puts the left edge at 0: a width of 300 moves it to
        // 150.
        row.AnchoredPosition = new Vector2(width / 2f, y);
    }

    /// <summary>Claims an achievement's reward; when one is paid, announces it and rebuilds the list.</summary>
    public void ClaimAchievement(string id)
    {
        var reward = Services.Progression.ClaimAchievement(id);
        // Null means nothing was paid, so there is nothing to flush, announce or redraw.
        if (reward is null)
        {
            return;
        }

        // Flushed before the event, so the paid reward is already stored when the handlers run.
        Services.Progress.Flush();
        string title = AchievementCatalog.Find(id)?.Definition.Title ?? id;
        // Taken before the event. If it is 5 and a handler calls Refresh, the counter becomes 6
        // and the rebuild below is skipped, which avoids building the list and starting its
        // animations twice.
        int builds = _builds;
        RewardClaimed?.Invoke("Achievement reward!", title, reward);

        // The root refreshes the rows when it opens the reward popup; rebuild only when nobody did.
        if (IsShown && builds == _builds)
        {
            SelectTab(_showAchievements);
        }
    }

    // ----- collection -----

    private void BuildCollection()
    {
        _builds++;
        _collectionScroll.StopMovement();
        var book = Services.Progression.Cosmetics;
        int earnable = CosmeticShop.EarnableCount();
        _summary.Text = Loc.T(string.Format(CultureInfo.InvariantCulture, "{0} / {1} rewards unlocked", book.UnlockedCount, earnable));
        _summaryBar.Set(earnable == 0 ? 0f : (float)book.UnlockedCount / earnable);

        // Every item as it stands now: the same as the cards show, the cards stay and only enter again.
        _collectionNow.Clear();
        string themeId = StoredThemeId();
        long coins = Services.Progression.Wallet.Coins;
        foreach (var kind in new[] { CosmeticKind.Theme, CosmeticKind.BlockSkin, CosmeticKind.Frame })
        {
            foreach (var item in CosmeticCatalog.OfKind(kind))
            {
                _collectionNow.Add((CosmeticShop.StateOf(item, book, themeId), coins >= item.CoinPrice));
            }
        }

        if (_collectionContent.ChildCount > 0 && _collectionNow.SequenceEqual(_collectionShown))
        {
            _collectionEntrances.Replay();
            return;
        }

        _collectionShown.Clear();
        _collectionShown.AddRange(_collectionNow);
        _collectionEntrances.Clear();
        Clear(_collectionContent);
        float y = -6f;
        y = BuildSection("THEMES", CosmeticKind.Theme, y);
        y = BuildSection("BLOCK STYLES", CosmeticKind.BlockSkin, y);
        y = BuildSection("NAME FRAMES", CosmeticKind.Frame, y);
        _collectionContent.SizeDelta = new Vector2(0, 20f - y);
    }

    private float BuildSection(string title, CosmeticKind kind, float y)
    {
        var topLeft = new Vector2(0f, 1f);
        var header = TextFactory.Create("Header_" + kind, _collectionContent, title, 40, UiKit.Gold, TextAlign.MiddleLeft);
        header.Node.Place(topLeft, topLeft, new Vector2(20, y), new Vector2(900, 60));

        var items = CosmeticCatalog.OfKind(kind);
        for (int i = 0; i < items.Count; i++)
        {
            float x = i % 2 == 0 ? -247f : 247f;
            var card = BuildCosmeticCard(items[i], x, y - 76f - 350f * (i / 2), CosmeticCardWidth, CosmeticCardHeight);
            float delay = 0.03f * i;
            _collectionEntrances.Play(Root, () => UiAnim.PopIn(card, delay, 0.3f, 0.8f));
        }

        return y - 76f - 350f * ((items.Count + 1) / 2) - 20f;
    }

    private Node BuildCosmeticCard(CosmeticDefinition item, float x, float y, float width, float height)
    {
        var book = Services.Progression.Cosmetics;
        // Whether a theme is equipped depends on the stored theme id, passed in apart from the
        // cosmetics book.
        var state = CosmeticShop.StateOf(item, book, StoredThemeId());
        bool unlocked = state is CosmeticCardState.Equipped or CosmeticCardState.Owned;
        var border = state == CosmeticCardState.Equipped ? UiKit.Green : unlocked ? UiKit.Blue : LockedBorder;
        var parts = UiKit.CreateCard(_collectionContent, "Cos_" + item.Id, new Vector2(width, height), UiKit.Card, border, 3f);
        var card = parts.Root;
        card.AnchoredPosition = new Vector2(x, y);
        var bottom = new Vector2(0.5f, 0f);

        BuildPreview(card, item, unlocked, width);

        var name = TextFactory.Create("Name", card, item.Name, 36, unlocked ? Color32.White : Color32.White.WithAlpha(Color32.ToByte(0.7f)));
        name.Node.Place(bottom, bottom, new Vector2(0, 96), new Vector2(width - 20, 50));
        Fit(name, 24);

        if (unlocked)
        {
            bool equipped = state == CosmeticCardState.Equipped;
            // An equipped item's button has no action and is not interactable; it only shows the
            // state.
            var equip = ButtonFactory.CreateTextButton("Equip", card, equipped ? "EQUIPPED" : "EQUIP", equipped ? EquippedColor : UiKit.Blue, Color32.White, 32, equipped ? null : () => Equip(item));
            equip.Node.Place(bottom, bottom, new Vector2(0, 18), new Vector2(width - 60, 66));
            equip.Interactable = !equipped;
            return card;
        }

        // A price of zero or less means the item cannot be bought, so the card shows only the hint
        // on how to earn it.
        bool forSale = item.CoinPrice > 0;
        // The two parts are translated separately and joined, so that the line ends in "or" and
        // reads on into the price button under it.
        string hint = Loc.T(item.Hint) + (forSale ? " " + Loc.T("or") : string.Empty);
        var hintLabel = TextFactory.Create("Hint", card, null, forSale ? 24 : 28, UiKit.Muted);
        hintLabel.Text = hint;
        // With a price, the hint covers 66 to 96 above the card's bottom, between the button,
        // which ends at 64, and the name, which starts at 96. Without one it takes the button's
        // place with more height.
        hintLabel.Node.Place(bottom, bottom, new Vector2(0, forSale ? 66 : 26), new Vector2(width - 30, forSale ? 30 : 56));
        Fit(hintLabel, forSale ? 18 : 20);

        if (forSale)
        {
            // Decides only the colour. The button can be pressed either way, and Buy explains a
            // refusal.
            bool affordable = Services.Progression.Wallet.Coins >= item.CoinPrice;
            var buy = ButtonFactory.CreateTextButton("Buy", card, CosmeticShop.PriceText(item.CoinPrice), affordable ? AffordableColor : UnaffordableColor, Color32.White, 30, () => Buy(item));
            buy.Node.Place(bottom, bottom, new Vector2(0, 10), new Vector2(width - 60, 54));
            // The wider left inset makes room for the coin and moves the middle of the price 13 to
            // the right.
            buy.Node.Find("Label")?.StretchInset(44, 4, 18, 4);
            var coinArt = SpriteFactory.Art("top_coin");
            // The coin art is drawn in white to keep its own colours, while the built-in sprite is
            // tinted gold.
            var coin = UiFactory.CreateImage("Coin", buy.Node, coinArt is null ? UiKit.Gold : Color32.White, coinArt ?? SpriteFactory.Coin);
            coin.Type = ImageType.Simple;
            coin.PreserveAspect = true;
            UiKit.PlaceCenter(coin.Node, -50, 0, 42, 42);
        }

        var lockIcon = UiFactory.CreateImage("Lock", card, Color32.White.WithAlpha(Color32.ToByte(0.8f)), SpriteFactory.Lock);
        lockIcon.Type = ImageType.Simple;
        lockIcon.PreserveAspect = true;
        lockIcon.Node.Place(Vector2.One, Vector2.One, new Vector2(-16, -16), new Vector2(72, 72));
        return card;
    }

    /// <summary>
    /// Draws a small sample of the item, by kind, in the upper part of the card; a locked item is
    /// faded to 0.45.
    /// </summary>
    private void BuildPreview(Node parent, CosmeticDefinition item, bool unlocked, float width)
    {
        var top = new Vector2(0.5f, 1f);
        var preview = UiFactory.CreateRect("Preview", parent);
        preview.Place(top, top, new Vector2(0, -18), new Vector2(width - 50, 150));
        float a = unlocked ? 1f : 0.45f;
        switch (item.Kind)
        {
            case CosmeticKind.Theme:
            {
                // Takes the palette of the theme on offer, so the sample does not depend on the
                // theme in use.
                var palette = ThemeCatalog.Find(item.Id).Palette;
                var back = UiFactory.CreateImage("Top", preview, palette.BackgroundTop.WithAlphaScaled(a), SpriteFactory.RoundedSquare);
                back.Node.Stretch();
                // Drawn over the lower half of the full-size top colour: the anchors end at half
                // height and the zero offsets make it fill that area.
                var lower = UiFactory.CreateImage("Bottom", preview, palette.BackgroundBottom.WithAlphaScaled(a), SpriteFactory.RoundedSquare);
                lower.Node.AnchorMin = Vector2.Zero;
                lower.Node.AnchorMax = new Vector2(1f, 0.5f);
                lower.Node.OffsetMin = Vector2.Zero;
                lower.Node.OffsetMax = Vector2.Zero;
                var board = UiFactory.CreateImage("Board", preview, palette.BoardBackground.WithAlphaScaled(a), SpriteFactory.RoundedSquare);
                UiKit.PlaceCenter(board.Node, 0, 0, 200, 110);
                ReadOnlySpan<int> colours = [2, 4, 6];
                for (int i = 0; i < 3; i++)
                {
                    // Blocks of 48 at -56, 0 and 56 leave gaps of 8 and take 160 of the board's
                    // 200.
                    Block(board.Node, "B" + i, SpriteFactory.GlossyBlock, palette.GetPieceColor(colours[i]), a, -56 + 56 * i, 48);
                }

                break;
            }

            case CosmeticKind.BlockSkin:
            {
                ReadOnlySpan<int> colours = [1, 3, 5, 7];
                for (int i = 0; i < 4; i++)
                {
                    // Block styles are shown in the colours of the current palette. Four blocks of
                    // 90 at -150 to 150 span 390, inside the preview's 420.
                    Block(preview, "B" + i, SpriteFactory.BlockSprite(item.Id), Services.Palette.GetPieceColor(colours[i]), a, -150 + 100 * i, 90);
                }

                break;
            }

            default:
            {
                var frame = UiKit.FrameColor(item.Id);
                // The default frame gets a faint white ring at 0.25, locked or not; other frames
                // use their own colour with the card's fade.
                var ringColor = item.Id == CosmeticCatalog.DefaultFrame ? Color32.White.WithAlpha(Color32.ToByte(0.25f)) : frame.WithAlpha(Color32.ToByte(a));
                var ring = UiFactory.CreateImage("Ring", preview, ringColor, SpriteFactory.RoundedSquare);
                UiKit.PlaceCenter(ring.Node, 0, 0, 260, 96);
                var inner = UiFactory.CreateImage("Inner", ring.Node, UiKit.Panel, SpriteFactory.RoundedSquare);
                // The panel covers the ring except for 6 at each edge, and that rim is what shows
                // as the frame.
                inner.Node.StretchInset(6, 6, 6, 6);
                var sample = TextFactory.Create("Sample", inner.Node, null, 34, Color32.White.WithAlpha(Color32.ToByte(a)));
                sample.Text = "PlayerName";
                sample.Node.Stretch();
                break;
            }
        }
    }

    /// <summary>
    /// The gloss is a child stretched over the block and takes the same alpha, so both fade
    /// together on a locked card.
    /// </summary>
    private static void Block(Node parent, string name, Sprite sprite, Color32 color, float alpha, float x, float size)
    {
        var block = UiFactory.CreateImage(name, parent, color.WithAlpha(Color32.ToByte(alpha)), sprite);
        block.Type = ImageType.Simple;
        UiKit.PlaceCenter(block.Node, x, 0, size, size);
        var gloss = UiFactory.CreateImage("Gloss", block.Node, Color32.White.WithAlpha(Color32.ToByte(alpha)), SpriteFactory.BlockGloss);
        gloss.Type = ImageType.Simple;
        gloss.Node.Stretch();
    }

    private string StoredThemeId() => Services.Progress.LoadThemeId(ThemeCatalog.DefaultId);

    /// <summary>Buys a locked item with coins; a bought item is flushed and equipped at once, a refusal says why.</summary>
    public void Buy(CosmeticDefinition item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var wallet = Services.Progression.Wallet;
        if (wallet.TryBuyCosmetic(item.Id))
        {
            // Stores the purchase before equipping, because Equip flushes only for block styles
            // and frames and not for themes.
            Services.Progress.Flush();
            Equip(item);
            return;
        }

        Toast?.Invoke(Loc.T(CosmeticShop.RefusalMessage(item.CoinPrice, wallet.Coins)));
    }

    /// <summary>Puts an owned item in use (a theme through the root), then rebuilds the collection.</summary>
    public void Equip(CosmeticDefinition item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var book = Services.Progression.Cosmetics;
        switch (item.Kind)
        {
            case CosmeticKind.BlockSkin:
                // If the book refuses the selection, nothing is flushed or announced, but the
                // cards are still rebuilt below.
                if (book.SelectSkin(item.Id))
                {
                    Services.Progress.Flush();
                    SkinSelected?.Invoke(item.Id);
                }

                break;
            case CosmeticKind.Frame:
                if (book.SelectFrame(item.Id))
                {
                    Services.Progress.Flush();
                    FrameSelected?.Invoke(item.Id);
                }

                break;
            default:
                // Nothing is stored here for a theme. The handler must have stored the new id by
                // the time it returns, or the rebuild below still marks the old theme as equipped.
                ThemeSelected?.Invoke(item.Id);
                break;
        }

        // When the page is hidden or on the other tab, the rebuild is left to the next SelectTab.
        if (IsShown && !_showAchievements)
        {
            BuildCollection();
        }
    }

    /// <summary>Lets a label shrink to <paramref name="min"/> rather than run past its rectangle.</summary>
    private static void Fit(Label label, int min)
    {
        // The current font size becomes the upper limit, so the size has to be set before this
        // call. The page title, made at 70 with a minimum of 50, may take any size between the
        // two.
        label.BestFit = true;
        label.BestFitMaxSize = (int)MathF.Round(label.FontSize);
        label.BestFitMinSize = min;
    }
}
