using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The seven-day login calendar with each day's gift, the button that claims today's gift and the way into the
/// daily challenge. Every opening reads the login book and the daily challenge: when what they say has changed
/// since the cards were built (a claim, a new day, the challenge played) the content is built again, otherwise the
/// cards built last time are shown with their entrances played again, so it never shows a stale day and an
/// unchanged calendar costs no building. A claim rebuilds at once; a claim the book refuses changes nothing.
/// </summary>
public sealed class DailyLoginWindow : PopupWindow
{
    private static readonly Color32 ChallengeColor = new(255, 138, 31, 255);
    private static readonly Color32 DarkButton = new(58, 52, 140, 255);
    private static readonly Color32 ClaimedBorder = new(43, 107, 74, 255);
    private static readonly Color32 PlainBorder = new(74, 60, 168, 255);
    private static readonly Color32 TodayFill = new(58, 50, 18, 255);

    /// <summary>The top centres (x, y) and widths of the seven day cards in the grid.</summary>
    private static readonly (float X, float Y, float Width)[] Slots =
    [
        (-337.5f, -80, 205), (-112.5f, -80, 205), (112.5f, -80, 205), (337.5f, -80, 205),
        (-337.5f, -430, 205), (-112.5f, -430, 205), (225f, -430, 430),
    ];

    private AppServices _services = null!;
    private Node _grid = null!;
    private Label _streakText = null!;
    private Button _claim = null!;
    private Label _claimLabel = null!;
    private readonly Entrances _entrances = new();
    private Shown? _shown;
    private readonly (Node Card, RewardWindowTexts.LoginDay State, Func<System.Collections.IEnumerator> Entrance)?[] _days = new (Node, RewardWindowTexts.LoginDay, Func<System.Collections.IEnumerator>)?[DailyLoginBook.CycleLength];
    private Func<System.Collections.IEnumerator> _dayEntrance = null!;
    private Button _challenge = null!;
    private Label _challengeLabel = null!;

    /// <summary>Raised after a successful claim with the popup's title, subtitle and the reward.</summary>
    public event Action<string, string, Reward>? RewardClaimed;

    /// <summary>Raised by the daily-challenge button.</summary>
    public event Action? ChallengeRequested;

    /// <summary>The day cards' holder.</summary>
    public Node Grid => _grid;

    /// <summary>The streak line.</summary>
    public Label StreakText => _streakText;

    /// <summary>The claim button.</summary>
    public Button ClaimButton => _claim;

    /// <summary>The daily-challenge button.</summary>
    public Button ChallengeButton => _challenge;

    /// <summary>Builds the window, closed.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="services"/> or <paramref name="palette"/> is null.</exception>
    public void Build(AppServices services, ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        BuildFrame("DAILY REWARDS", 960, 1480, palette);

        _streakText = TextFactory.Create("Streak", Body, string.Empty, 42, UiKit.Gold);
        UiKit.PlaceTop(_streakText.Node, 0, 0, 880, 70);
        _grid = UiFactory.CreateRect("Grid", Body);
        UiKit.PlaceTop(_grid, 0, -90, 880, 840);

        _claim = ButtonFactory.CreateTextButton("Claim", Body, "CLAIM TODAY'S GIFT", UiKit.Green, Color32.White, 50, Claim);
        UiKit.PlaceAnchored(_claim.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 200, 760, 150);
        _claimLabel = _claim.Node.Find("Label")!.GetComponent<Label>()!;
        _challenge = ButtonFactory.CreateTextButton("Challenge", Body, "DAILY CHALLENGE", ChallengeColor, Color32.White, 46, () => ChallengeRequested?.Invoke());
        UiKit.PlaceAnchored(_challenge.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 24, 760, 150);
        _challengeLabel = _challenge.Node.Find("Label")!.GetComponent<Label>()!;
    }

    /// <summary>What the calendar and its buttons were built from: the same again shows the same cards.</summary>
    private readonly record struct Shown(bool CanClaim, int DayIndex, int Streak, bool ChallengeDone, int ChallengeStreak);

    private Shown Now()
    {
        var login = _services.Progression.Login;
        var daily = _services.Progression.Daily;
        return new Shown(login.CanClaim, login.DayIndexToClaim, login.CurrentStreak, daily.IsDoneToday, daily.Streak);
    }

    /// <inheritdoc />
    protected override void OnOpening()
    {
        if (_shown == Now() && _grid.ChildCount == DailyLoginBook.CycleLength)
        {
            _claim.Node.Scale = Vector2.One;
            _entrances.Replay();
            return;
        }

        // Something moved (a new day, the challenge played): the cards that changed are built again, and the
        // calendar enters as a whole.
        Show(enter: false);
        _entrances.Replay();
    }

    /// <summary>Shows the calendar, the streak and the two buttons as the books say now, every card built anew and entering.</summary>
    public void Rebuild()
    {
        _entrances.Clear();
        _grid.DestroyChildren();
        Array.Clear(_days);
        Show(enter: true);
    }

    /// <summary>
    /// Shows the calendar, the streak and the two buttons as the books say now: a day whose card shows another state
    /// (claimed, today) gets a new card, the others are kept. With <paramref name="enter"/> the new cards play their
    /// entrances now; either way every card's entrance is kept for the next opening.
    /// </summary>
    private void Show(bool enter)
    {
        _entrances.Clear(stopRunning: enter);
        _claim.Node.StopAllRoutines();
        _claim.Node.Scale = Vector2.One;
        _shown = Now();

        var login = _services.Progression.Login;
        bool canClaim = login.CanClaim;
        int dayIndex = login.DayIndexToClaim;
        _streakText.Text = Loc.T(RewardWindowTexts.Streak(login.CurrentStreak));

        for (int d = 0; d < DailyLoginBook.CycleLength; d++)
        {
            var state = RewardWindowTexts.Day(d, canClaim, dayIndex);
            if (_days[d] is { } kept && !kept.Card.IsDestroyed && kept.State == state)
            {
                _entrances.Keep(kept.Card, kept.Entrance);
                continue;
            }

            _days[d]?.Card.Destroy();
            var (x, y, width) = Slots[d];
            var card = BuildDayCard(d, x, y, width, 330, state.Claimed, state.IsToday, state.Big, enter);
            card.SetSiblingIndex(d);
            _days[d] = (card, state, _dayEntrance);
        }

        var daily = _services.Progression.Daily;
        _challengeLabel.Text = Loc.T(RewardWindowTexts.Challenge(daily.IsDoneToday, daily.Streak));
        ButtonFactory.Recolor(_challenge, daily.IsDoneToday ? DarkButton : ChallengeColor);

        _claim.Interactable = canClaim;
        _claimLabel.Text = Loc.T(canClaim ? "CLAIM TODAY'S GIFT" : "COME BACK TOMORROW");
        ButtonFactory.Recolor(_claim, canClaim ? UiKit.Green : DarkButton);
        if (canClaim)
        {
            var claim = _claim.Node;
            _entrances.Play(claim, () => UiAnim.After(EntranceLead, UiAnim.Pulse(claim, 0.04f, 1f)));
        }
    }

    /// <summary>One day's card: its number, icon, gift chips and, once claimed, a check; it pops in (today's pulses).</summary>
    public Node BuildDayCard(int day, float x, float y, float width, float height, bool claimed, bool isToday, bool big) =>
        BuildDayCard(day, x, y, width, height, claimed, isToday, big, enter: true);

    private Node BuildDayCard(int day, float x, float y, float width, float height, bool claimed, bool isToday, bool big, bool enter)
    {
        var reward = _services.Progression.Login.RewardForDay(day);
        var border = isToday ? UiKit.Gold : claimed ? ClaimedBorder : PlainBorder;
        var fill = claimed ? UiKit.CardDone : isToday ? TodayFill : UiKit.Card;
        var card = UiKit.CreateCard(_grid, "Day" + (day + 1), new Vector2(width, height), fill, border, 4f);
        card.Root.AnchoredPosition = new Vector2(x, y);
        var content = card.Root;

        var label = TextFactory.Create("Day", content, UiText.Format("DAY {0}", day + 1), 30, isToday ? UiKit.Gold : UiKit.Muted);
        UiKit.PlaceTop(label.Node, 0, -12, width - 10, 44);
        label.BestFit = true;
        label.BestFitMinSize = 20;
        label.BestFitMaxSize = 30;

        Sprite sprite;
        Color32 tint;
        if (day == DailyLoginBook.CycleLength - 1)
        {
            (sprite, tint) = (SpriteFactory.Gift, UiKit.Gold);
        }
        else if (reward.Hammers + reward.Shuffles + reward.Bombs > 0)
        {
            sprite = PowerUpIcon(reward);
            tint = SpriteFactory.IsArt(sprite) ? Color32.White : UiKit.Gold;
        }
        else
        {
            (sprite, tint) = (SpriteFactory.Points, UiKit.PointsColor);
        }

        float iconSize = big ? 150 : 110;
        var icon = UiKit.Icon(content, "Icon", sprite, claimed ? tint.WithAlphaScaled(0.4f) : tint, iconSize);
        UiKit.PlaceCenter(icon.Node, 0, 22, iconSize, iconSize);

        var rewards = UiFactory.CreateRect("Rewards", content);
        UiKit.PlaceAnchored(rewards, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 12, width - 12, 104);
        var rest = new Reward(0, reward.Hammers, reward.Shuffles, reward.Bombs, reward.UnlockId);
        bool hasRest = !rest.IsEmpty;
        if (reward.Points > 0)
        {
            UiKit.AddRewardChips(rewards, Reward.OfPoints(reward.Points), 46, 0, hasRest ? 24 : 0, true, width - 20);
        }

        if (hasRest)
        {
            UiKit.AddRewardChips(rewards, rest, 46, 0, reward.Points > 0 ? -26 : 0, true, width - 20);
        }

        if (claimed)
        {
            // Over the dimmed gift: in the card's corner the check would cover the day's number.
            float checkSize = big ? 110 : 90;
            var done = UiKit.Icon(content, "Done", SpriteFactory.Check, UiKit.Green, checkSize);
            UiKit.PlaceCenter(done.Node, iconSize * 0.3f, 22 - iconSize * 0.25f, checkSize, checkSize);
        }

        var root = card.Root;
        _dayEntrance = isToday
            ? () =>
            {
                root.Scale = Vector2.One;
                return UiAnim.After(EntranceLead, UiAnim.Pulse(root, 0.04f, 1f));
            }
            : () => UiAnim.PopIn(root, EntranceLead + 0.04f * day, 0.3f, 0.7f);
        if (enter || isToday)
        {
            _entrances.Play(root, _dayEntrance);
        }
        else
        {
            _entrances.Keep(root, _dayEntrance);
        }

        return card.Root;
    }

    /// <summary>The power-up icon for a reward (hammer, else shuffle, else bomb): its art, else the drawn icon.</summary>
    public static Sprite PowerUpIcon(Reward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        return SpriteFactory.PowerUp(reward.Hammers > 0 ? PowerUpKind.Hammer : reward.Shuffles > 0 ? PowerUpKind.Shuffle : PowerUpKind.Bomb);
    }

    /// <summary>Claims today's gift; a refused claim changes nothing.</summary>
    public void Claim()
    {
        var reward = _services.Progression.ClaimDailyLogin();
        if (reward is null)
        {
            return;
        }

        RewardClaimed?.Invoke("Daily gift!", RewardWindowTexts.LoginSubtitle(_services.Progression.Login.CurrentStreak), reward);
        // Under the reward: only the day claimed changes, in place, without the calendar entering again.
        Show(enter: false);
    }
}
