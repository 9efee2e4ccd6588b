using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The missions window: the DAILY tab with the three daily missions and the bonus chest, and the CHAPTERS tab with
/// one card per full chapter and its CLEAR and MASTER rewards. Nothing here computes a reward: claims go through
/// the progression service, and a refused claim changes nothing. Each page is read from the books when shown and
/// after every claim; the window always opens on DAILY. Each page keeps its cards while what it shows stands where
/// it stood when it was built (their entrances play again), and is built again as soon as anything has moved:
/// progress, a claim, a new day's missions, a level won or a star more.
/// </summary>
public sealed class MissionsWindow : PopupWindow
{
    /// <summary>
    /// The cards on both pages are 880 wide, so a narrower panel needs narrower cards; 960 leaves
    /// 80 across for margins.
    /// </summary>
    public const float PanelWidth = 960f;

    public const float PanelHeight = 1580f;

    private static readonly Color32 PlainBorder = new(74, 60, 168, 255);
    private static readonly Color32 ClaimedBorder = new(43, 107, 74, 255);
    private static readonly Color32 ChestFill = new(42, 32, 85, 255);
    private static readonly Color32 DarkButton = new(58, 52, 140, 255);
    /// <summary>
    /// White at three quarters opacity, so the lock on an unearned chapter reward looks fainter
    /// than the check or button that can take its place.
    /// </summary>
    private static readonly Color32 LockColor = Color32.White.WithAlpha(Color32.ToByte(0.75f));

    private AppServices _services = null!;
    private Node _dailyRoot = null!;
    private Node _chapterRoot = null!;
    private Button _dailyTab = null!;
    private Button _chapterTab = null!;
    private Node _chapterContent = null!;
    private bool _showingDaily = true;
    private readonly Entrances _dailyEntrances = new();
    private QuestShown[] _questsShown = [];
    private (bool Claimed, bool Ready) _chestShown;
    private readonly Entrances _chapterEntrances = new();
    private readonly List<ChapterShown> _chaptersShown = [];
    private readonly List<ChapterShown> _chaptersNow = [];

    /// <summary>What a chapter card was built from.</summary>
    private readonly record struct ChapterShown(bool ReadyClear, bool ReadyMaster, bool ClearClaimed, bool MasterClaimed, int Completed, int Stars);

    /// <summary>What a mission card was built from.</summary>
    private readonly record struct QuestShown(DailyQuest Quest, int Progress, bool Claimed);

    /// <summary>Raised after a successful claim with the popup's title, subtitle and the reward.</summary>
    public event Action<string, string, Reward>? RewardClaimed;

    /// <summary>The DAILY page.</summary>
    public Node DailyPage => _dailyRoot;

    /// <summary>The CHAPTERS page.</summary>
    public Node ChapterPage => _chapterRoot;

    /// <summary>The scrolled content of the CHAPTERS page.</summary>
    public Node ChapterContent => _chapterContent;

    /// <summary>Whether DAILY is the tab shown.</summary>
    public bool ShowingDaily => _showingDaily;

    /// <summary>The DAILY tab button.</summary>
    public Button DailyTab => _dailyTab;

    /// <summary>The CHAPTERS tab button.</summary>
    public Button ChapterTab => _chapterTab;

    /// <summary>Builds the window, closed.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="services"/> or <paramref name="palette"/> is null.</exception>
    public void Build(AppServices services, ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        // The frame comes before the rest because the tabs and both page roots are created under
        // Body.
        BuildFrame("MISSIONS", PanelWidth, PanelHeight, palette);

        _dailyTab = ButtonFactory.CreateTextButton("DailyTab", Body, "DAILY", UiKit.Blue, Color32.White, 44, () => SelectTab(true));
        // The tabs hang from the top edge, centred at a quarter and three quarters of the width,
        // so the two stay symmetric whatever the width of Body.
        UiKit.PlaceAnchored(_dailyTab.Node, new Vector2(0.25f, 1f), new Vector2(0.5f, 1f), 0, 0, 430, 96);
        _chapterTab = ButtonFactory.CreateTextButton("ChapterTab", Body, "CHAPTERS", UiKit.Card, Color32.White, 44, () => SelectTab(false));
        UiKit.PlaceAnchored(_chapterTab.Node, new Vector2(0.75f, 1f), new Vector2(0.5f, 1f), 0, 0, 430, 96);

        _dailyRoot = UiFactory.CreateRect("Daily", Body);
        // The 116 inset keeps the page below the tabs: 96 for their height and 20 of gap. The
        // chapters page uses the same value, so a change to the tab height has to reach both.
        _dailyRoot.StretchInset(0, 0, 0, 116);
        _chapterRoot = UiFactory.CreateRect("Chapters", Body);
        _chapterRoot.StretchInset(0, 0, 0, 116);
        _chapterContent = UiKit.CreateScroll(_chapterRoot, "Scroll", out _);
    }

    /// <inheritdoc />
    protected override void OnOpening() => SelectTab(true);

    /// <summary>Shows one tab's page, colours the tabs and rebuilds the page.</summary>
    public void SelectTab(bool daily)
    {
        // Set before Refresh is called below, because Refresh picks the page to rebuild from this
        // flag. Selecting the tab already shown is allowed and simply redraws it.
        _showingDaily = daily;
        _dailyRoot.SetActive(daily);
        _chapterRoot.SetActive(!daily);
        ButtonFactory.Recolor(_dailyTab, daily ? UiKit.Blue : UiKit.Card);
        ButtonFactory.Recolor(_chapterTab, daily ? UiKit.Card : UiKit.Blue);
        Refresh();
    }

    /// <summary>Rebuilds the page shown.</summary>
    public void Refresh()
    {
        if (_showingDaily)
        {
            BuildDaily();
        }
        else
        {
            BuildChapters();
        }
    }

    /// <summary>Destroys every child of a rectangle.</summary>
    public static void Clear(Node root) => root.DestroyChildren();

    /// <summary>The three quest cards, then the chest card.</summary>
    public void BuildDaily()
    {
        var board = _services.Progression.Quests;
        var quests = board.Quests;
        if (DailyAsShown(board))
        {
            _dailyEntrances.Replay();
            return;
        }

        _dailyEntrances.Clear();
        Clear(_dailyRoot);
        _questsShown = new QuestShown[quests.Count];
        for (int i = 0; i < quests.Count; i++)
        {
            _questsShown[i] = new QuestShown(quests[i], quests[i].Progress, quests[i].Claimed);
            SlideIn(BuildQuestCard(quests[i], -8 - 262 * i), 0.06f * i);
        }

        _chestShown = (board.ChestClaimed, board.ChestReady);
        SlideIn(BuildChestCard(board, -8 - 262 * quests.Count - 10), 0.06f * quests.Count);
    }

    private void SlideIn(Node card, float delay)
    {
        var rest = card.AnchoredPosition;
        _dailyEntrances.Play(card, () =>
        {
            card.AnchoredPosition = rest;
            return UiAnim.SlideIn(card, new Vector2(0, -60), EntranceLead + delay, 0.32f);
        });
    }

    private static IEnumerator Pulse(Node node, float amount)
    {
        node.Scale = Vector2.One;
        return UiAnim.Pulse(node, amount, 0.9f);
    }

    /// <summary>Whether the DAILY page's cards show the missions and the chest as they stand now.</summary>
    private bool DailyAsShown(DailyQuestBoard board)
    {
        var quests = board.Quests;
        if (quests.Count != _questsShown.Length || _dailyRoot.ChildCount != quests.Count + 1)
        {
            return false;
        }

        for (int i = 0; i < quests.Count; i++)
        {
            if (_questsShown[i] != new QuestShown(quests[i], quests[i].Progress, quests[i].Claimed))
            {
                return false;
            }
        }

        return _chestShown == (board.ChestClaimed, board.ChestReady);
    }

    /// <summary>One quest: tier, title, progress, reward chips and its claim control.</summary>
    public Node BuildQuestCard(DailyQuest quest, float y)
    {
        ArgumentNullException.ThrowIfNull(quest);
        bool claimed = quest.Claimed;
        bool ready = quest.IsComplete && !claimed;
        var card = UiKit.CreateCard(_dailyRoot, "Quest" + quest.Index, new Vector2(880, 240), claimed ? UiKit.CardDone : UiKit.Card, claimed ? ClaimedBorder : ready ? UiKit.Gold : PlainBorder, 3f);
        card.Root.AnchoredPosition = new Vector2(0, y);
        UiKit.ApplyRowArt(card, claimed ? UiKit.RowState.Done : ready ? UiKit.RowState.Ready : UiKit.RowState.Normal);
        var root = card.Root;

        int tier = Math.Clamp(quest.Template.Difficulty, 0, 2);
        var tierColor = tier == 0 ? UiKit.Green : tier == 1 ? UiKit.Gold : UiKit.Red;
        TopLeftText(root, "Tier", RewardWindowTexts.Tier(tier), 26, tierColor, 28, -16, 300, 36);
        TopLeftText(root, "Title", quest.Title, 38, Color32.White, 28, -52, 600, 56);

        var bar = ProgressBar.Create(root, "Bar", 560, 40, ready || claimed ? UiKit.Green : UiKit.Blue, 26);
        UiKit.PlaceAnchored(bar.Root, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), 28, -10, 560, 40);
        bar.Label!.Text = RewardWindowTexts.Progress(Math.Min(quest.Progress, quest.Target), quest.Target);
        float fraction = quest.Fraction;
        _dailyEntrances.Play(bar.Root, () => UiAnim.After(EntranceLead, bar.Animate(0f, fraction, 0.6f)));

        var rewards = UiFactory.CreateRect("Rewards", root);
        UiKit.PlaceAnchored(rewards, Vector2.Zero, Vector2.Zero, 28, 14, 560, 70);
        LeftAlignedChips(rewards, quest.Reward, 62, 560, 0.5f);

        int index = quest.Index;
        var control = BuildClaimButton(root, claimed, ready, () => Claim(() => _services.Progression.ClaimQuest(index), "Mission complete!", quest.Title), RewardWindowTexts.ToGo(quest.Target - quest.Progress), _dailyEntrances, () => EntranceLead);
        UiKit.PlaceAnchored(control, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), -24, 0, 220, 130);
        return root;
    }

    /// <summary>The bonus chest for claiming all three missions.</summary>
    public Node BuildChestCard(DailyQuestBoard board, float y)
    {
        ArgumentNullException.ThrowIfNull(board);
        bool claimed = board.ChestClaimed;
        bool ready = board.ChestReady;
        var card = UiKit.CreateCard(_dailyRoot, "Chest", new Vector2(880, 260), claimed ? UiKit.CardDone : ChestFill, ready ? UiKit.Gold : UiKit.Purple, 4f);
        card.Root.AnchoredPosition = new Vector2(0, y);
        UiKit.ApplyRowArt(card, claimed ? UiKit.RowState.Done : ready ? UiKit.RowState.Ready : UiKit.RowState.Normal);
        var root = card.Root;

        var gift = UiKit.Icon(root, "Gift", SpriteFactory.Gift, claimed ? UiKit.Green : UiKit.Gold, 150);
        UiKit.PlaceAnchored(gift.Node, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), 30, 0, 150, 150);
        if (ready)
        {
            var giftNode = gift.Node;
            _dailyEntrances.Play(giftNode, () => UiAnim.After(EntranceLead, Pulse(giftNode, 0.08f)));
        }

        TopLeftText(root, "Title", "BONUS CHEST", 42, Color32.White, 210, -22, 460, 56);
        int claimedQuests = board.Quests.Count(q => q.Claimed);
        TopLeftText(root, "Sub", RewardWindowTexts.Chest(claimedQuests), 30, UiKit.Muted, 210, -78, 460, 44);

        var rewards = UiFactory.CreateRect("Rewards", root);
        UiKit.PlaceAnchored(rewards, Vector2.Zero, Vector2.Zero, 210, 18, 460, 70);
        LeftAlignedChips(rewards, DailyQuestBoard.ChestReward, 62, 440, 0.5f);

        var control = BuildClaimButton(root, claimed, ready, () => Claim(_services.Progression.ClaimQuestChest, "Bonus chest!", "All daily missions complete"), RewardWindowTexts.ToGo(DailyQuestBoard.QuestCount - claimedQuests), _dailyEntrances, () => EntranceLead);
        UiKit.PlaceAnchored(control, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), -24, 0, 200, 130);
        return root;
    }

    /// <summary>
    /// A green check once claimed, a pulsing CLAIM when ready (its pulse kept in <paramref name="entrances"/> when
    /// given, starting after <paramref name="lead"/> seconds), else a button that does nothing and says what is missing.
    /// </summary>
    public static Node BuildClaimButton(Node parent, bool claimed, bool ready, Action action, string missing = "...", Entrances? entrances = null, Func<float>? lead = null)
    {
        if (claimed)
        {
            var done = UiKit.Icon(parent, "Done", SpriteFactory.Check, UiKit.Green, 96);
            return done.Node;
        }

        if (ready)
        {
            var claim = ButtonFactory.CreateTextButton("Claim", parent, "CLAIM", UiKit.Green, Color32.White, 40, action);
            var node = claim.Node;
            if (entrances is null)
            {
                UiAnim.Play(node, UiAnim.Pulse(node, 0.06f, 0.9f));
            }
            else
            {
                entrances.Play(node, () => UiAnim.After(lead?.Invoke() ?? 0f, Pulse(node, 0.06f)));
            }

            return node;
        }

        var waiting = ButtonFactory.CreateTextButton("Claim", parent, missing, DarkButton, Color32.White, 34);
        waiting.Interactable = false;
        return waiting.Node;
    }

    /// <summary>One card per full chapter of the catalog.</summary>
    public void BuildChapters()
    {
        int count = ChapterBook.ChapterCount(_services.Levels.Count);
        var book = _services.Progression.Chapters;
        _chaptersNow.Clear();
        for (int c = 1; c <= count; c++)
        {
            _chaptersNow.Add(new ChapterShown(book.CanClaimClear(c), book.CanClaimMaster(c), book.IsClearClaimed(c), book.IsMasterClaimed(c), book.LevelsCompletedIn(c), book.StarsIn(c)));
        }

        if (_chapterContent.ChildCount == count && _chaptersNow.SequenceEqual(_chaptersShown))
        {
            _chapterEntrances.Replay();
            return;
        }

        _chaptersShown.Clear();
        _chaptersShown.AddRange(_chaptersNow);
        _chapterEntrances.Clear();
        Clear(_chapterContent);
        for (int c = 1; c <= count; c++)
        {
            var card = BuildChapterCard(book, c, -8 - 372 * (c - 1));
            var rest = card.AnchoredPosition;
            float delay = 0.04f * Math.Min(c, 6);
            _chapterEntrances.Play(card, () =>
            {
                card.AnchoredPosition = rest;
                return UiAnim.SlideIn(card, new Vector2(0, -40), delay, 0.3f);
            });
        }

        _chapterContent.SizeDelta = new Vector2(_chapterContent.SizeDelta.X, 28 + 372 * count);
    }

    /// <summary>One chapter: its name, levels and stars, and the CLEAR and MASTER rewards.</summary>
    public Node BuildChapterCard(ChapterBook book, int chapter, float y)
    {
        ArgumentNullException.ThrowIfNull(book);
        bool readyClear = book.CanClaimClear(chapter);
        bool readyMaster = book.CanClaimMaster(chapter);
        bool bothClaimed = book.IsClearClaimed(chapter) && book.IsMasterClaimed(chapter);
        var card = UiKit.CreateCard(_chapterContent, "Chapter" + chapter, new Vector2(880, 352), bothClaimed ? UiKit.CardDone : UiKit.Card, readyClear || readyMaster ? UiKit.Gold : PlainBorder, 3f);
        card.Root.AnchoredPosition = new Vector2(0, y);
        var root = card.Root;

        TopLeftText(root, "Title", RewardWindowTexts.ChapterTitle(chapter), 40, Color32.White, 26, -16, 800, 56);
        int completed = book.LevelsCompletedIn(chapter);
        var levels = ProgressBar.Create(root, "Levels", 560, 34, UiKit.Blue, 24);
        UiKit.PlaceAnchored(levels.Root, new Vector2(0f, 1f), new Vector2(0f, 1f), 26, -86, 560, 34);
        levels.Label!.Text = Loc.T(RewardWindowTexts.ChapterLevels(completed));
        levels.Set(completed / (float)ChapterBook.ChapterSize);

        int stars = book.StarsIn(chapter);
        var starBar = ProgressBar.Create(root, "Stars", 560, 34, UiKit.Gold, 24);
        UiKit.PlaceAnchored(starBar.Root, new Vector2(0f, 1f), new Vector2(0f, 1f), 26, -132, 560, 34);
        starBar.Label!.Text = Loc.T(RewardWindowTexts.ChapterStars(stars));
        starBar.Set(stars / (3f * ChapterBook.ChapterSize));

        string name = ChapterBook.NameOf(chapter);
        BuildChapterReward(root, "CLEAR", ChapterBook.ClearReward(chapter), -190, book.IsClearClaimed(chapter), readyClear,
            () => Claim(() => _services.Progression.ClaimChapterClear(chapter), "Chapter cleared!", name), _chapterEntrances);
        BuildChapterReward(root, "MASTER", ChapterBook.MasterReward(chapter), -266, book.IsMasterClaimed(chapter), readyMaster,
            () => Claim(() => _services.Progression.ClaimChapterMaster(chapter), "Chapter mastered!", name), _chapterEntrances);
        return root;
    }

    /// <summary>One reward line of a chapter card: its tag, its chips and a check, CLAIM (pulsing, the pulse kept in <paramref name="entrances"/> when given) or a lock.</summary>
    public static void BuildChapterReward(Node parent, string label, Reward reward, float y, bool claimed, bool ready, Action action, Entrances? entrances = null)
    {
        TopLeftText(parent, "Tag", label, 26, claimed ? UiKit.Green : UiKit.Muted, 26, y, 150, 64);
        var chips = UiFactory.CreateRect("Chips", parent);
        UiKit.PlaceAnchored(chips, new Vector2(0f, 1f), new Vector2(0f, 1f), 160, y + 2, 520, 60);
        LeftAlignedChips(chips, reward, 56, 480, 1f, -30f);

        if (claimed)
        {
            var done = UiKit.Icon(parent, "Done", SpriteFactory.Check, UiKit.Green, 60);
            UiKit.PlaceAnchored(done.Node, Vector2.One, Vector2.One, -40, y + 2, 60, 60);
        }
        else if (ready)
        {
            var claim = ButtonFactory.CreateTextButton("Claim", parent, "CLAIM", UiKit.Green, Color32.White, 30, action);
            UiKit.PlaceAnchored(claim.Node, Vector2.One, Vector2.One, -20, y + 2, 170, 62);
            var node = claim.Node;
            if (entrances is null)
            {
                UiAnim.Play(node, UiAnim.Pulse(node, 0.07f, 0.9f));
            }
            else
            {
                entrances.Play(node, () => Pulse(node, 0.07f));
            }
        }
        else
        {
            var lockIcon = UiKit.Icon(parent, "Lock", SpriteFactory.Lock, LockColor, 56);
            UiKit.PlaceAnchored(lockIcon.Node, Vector2.One, Vector2.One, -44, y + 4, 56, 56);
        }
    }

    /// <summary>Runs a claim; with a reward, announces it and rebuilds the page.</summary>
    public void Claim(Func<Reward?> claim, string title, string subtitle)
    {
        ArgumentNullException.ThrowIfNull(claim);
        var reward = claim();
        // Null is the service's refusal: no event is raised and the page stays as drawn.
        if (reward is null)
        {
            return;
        }

        // Listeners run before the rebuild, while the old cards still exist. Refresh then reads
        // the tab flag afresh, so it redraws whichever tab is showing once they return.
        RewardClaimed?.Invoke(title, subtitle, reward);
        Refresh();
    }

    /// <summary>
    /// Offsets are measured from the parent's top-left corner, so a positive x moves right and a
    /// negative y moves down.
    /// </summary>
    private static void TopLeftText(Node parent, string name, string text, float size, Color32 color, float x, float y, float width, float height)
    {
        var label = TextFactory.Create(name, parent, text, size, color, TextAlign.MiddleLeft);
        UiKit.PlaceAnchored(label.Node, new Vector2(0f, 1f), new Vector2(0f, 1f), x, y, width, height);
        label.BestFit = true;
        // Text too long for its box may shrink to 60% of its size but not below 16: size 42 gives
        // 25, and size 26 gives 15.6, rounded to 16.
        label.BestFitMinSize = (int)MathF.Max(16f, MathF.Round(size * 0.6f));
        label.BestFitMaxSize = (int)MathF.Round(size);
    }

    /// <summary>
    /// The reward's chips in a row that starts at the left edge of <paramref name="row"/>, vertically at
    /// <paramref name="anchorY"/> of its height plus <paramref name="offsetY"/>.
    /// </summary>
    private static void LeftAlignedChips(Node row, Reward reward, float height, float maxWidth, float anchorY, float offsetY = 0f)
    {
        // The chips come back laid out around the centre of the row, and total is the width they
        // take up.
        float total = UiKit.AddRewardChips(row, reward, height, 0, 0, true, maxWidth);
        // This moves every child of the row, so the row must hold nothing but the chips just
        // added.
        foreach (var chip in row.Children)
        {
            var position = chip.AnchoredPosition;
            chip.AnchorMin = chip.AnchorMax = new Vector2(0f, anchorY);
            // Adding half the total turns centre-based offsets into offsets from the left edge:
            // with a total of 300, a chip at -100 moves to 50.
            chip.AnchoredPosition = new Vector2(position.X + total / 2f, position.Y + offsetY);
        }
    }
}
