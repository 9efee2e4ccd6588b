using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// A banner that drops in from the top (rises from the bottom in a game), stays about 2.4 s and leaves on its own: one per unlocked medal, level
/// gained or other news. Items queue first in first out and follow one another without a pause (about 3.15 s
/// each). It never blocks clicks and runs on real time.
/// </summary>
public sealed class BannerToast : Component
{
    /// <summary>Seconds the slide in takes.</summary>
    public const float InSeconds = 0.45f;

    /// <summary>Seconds the banner stays.</summary>
    public const float HoldSeconds = 2.4f;

    /// <summary>Seconds the slide out takes.</summary>
    public const float OutSeconds = 0.3f;

    /// <summary>The banner's position above the top edge.</summary>
    public static readonly Vector2 HiddenPosition = new(0f, 400f);

    /// <summary>The banner's position while shown.</summary>
    public static readonly Vector2 ShownPosition = new(0f, -60f);

    /// <summary>In a game: below the bottom edge, hidden.</summary>
    public static readonly Vector2 HiddenInGamePosition = new(0f, -400f);

    /// <summary>In a game: shown just above the bottom edge, clear of the pause button and the score.</summary>
    public static readonly Vector2 ShownInGamePosition = new(0f, 230f);

    /// <summary>
    /// Asked before each item: true while a game is on screen, where the banner rises from the bottom instead,
    /// so that it never covers the pause button or the score. Null: always from the top.
    /// </summary>
    public Func<bool>? InGame { get; set; }

    private readonly Queue<Item> _queue = new();
    private Node _card = null!;
    private Image _icon = null!;
    private Label _title = null!;
    private Label _subtitle = null!;
    private bool _running;

    /// <summary>One banner: its texts (translated when shown), icon and icon colour.</summary>
    public readonly record struct Item(string Title, string Subtitle, Sprite? Icon, Color32 IconColor);

    /// <summary>Whether the banner is busy with its queue.</summary>
    public bool IsRunning => _running;

    /// <summary>Items waiting behind the one showing.</summary>
    public int Pending => _queue.Count;

    /// <summary>The banner card.</summary>
    public Node Card => _card;

    /// <summary>The title label.</summary>
    public Label TitleLabel => _title;

    /// <summary>The subtitle label.</summary>
    public Label SubtitleLabel => _subtitle;

    /// <summary>Builds the hidden banner on this component's rectangle, stretched over the overlay.</summary>
    public void Build()
    {
        Node.Stretch();
        var card = UiKit.CreateCard(Node, "Banner", new Vector2(940, 170), UiKit.Panel, UiKit.Gold, 4f);
        UiKit.ApplyRowArt(card, UiKit.RowState.Ready);
        _card = card.Root;
        _card.AnchoredPosition = HiddenPosition;

        _icon = UiKit.Icon(_card, "Icon", SpriteFactory.Medal, UiKit.Gold, 110);
        UiKit.PlaceAnchored(_icon.Node, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), 26, 0, 110, 110);

        _title = TextFactory.Create("Title", _card, string.Empty, 50, UiKit.Gold, TextAlign.MiddleLeft);
        UiKit.PlaceAnchored(_title.Node, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), 160, 28, 730, 70);
        _title.BestFit = true;
        _title.BestFitMinSize = 30;
        _title.BestFitMaxSize = 50;

        _subtitle = TextFactory.Create("Subtitle", _card, string.Empty, 38, Color32.White, TextAlign.MiddleLeft);
        UiKit.PlaceAnchored(_subtitle.Node, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), 160, -30, 730, 60);
        _subtitle.BestFit = true;
        _subtitle.Wrap = true;
        _subtitle.BestFitMinSize = 22;
        _subtitle.BestFitMaxSize = 38;

        _card.SetActive(false);
    }

    /// <summary>A banner for an unlocked medal: "Achievement unlocked!" over its title and description.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="medal"/> is null.</exception>
    public void ShowAchievement(MedalDefinition medal)
    {
        ArgumentNullException.ThrowIfNull(medal);
        Enqueue(new Item("Achievement unlocked!", Loc.T(medal.Title) + " — " + Loc.T(medal.Description), SpriteFactory.Medal, UiKit.Gold));
    }

    /// <summary>A banner for points earned, with the reason below.</summary>
    public void ShowPoints(int points, string? reason) =>
        Enqueue(new Item(UiText.Format(points == 1 ? "+{0} point" : "+{0} points", points), reason ?? string.Empty, SpriteFactory.Points, UiKit.PointsColor));

    /// <summary>A banner as given; without an icon, the gift.</summary>
    public void ShowInfo(string? title, string? subtitle, Sprite? icon, Color32 color) =>
        Enqueue(new Item(title ?? string.Empty, subtitle ?? string.Empty, icon ?? SpriteFactory.Gift, color));

    /// <summary>Queues an item and starts the banner when it is idle.</summary>
    public void Enqueue(Item item)
    {
        if (Node is null || Node.IsDestroyed)
        {
            return;
        }

        _queue.Enqueue(item);
        if (!_running && Node.ActiveInHierarchy)
        {
            _running = true;
            StartRoutine(Run());
        }
    }

    /// <summary>Shows the queued items one after another, then hides the banner and ends.</summary>
    public IEnumerator Run()
    {
        _running = true;
        _card.SetActive(true);
        while (_queue.Count > 0)
        {
            var item = _queue.Dequeue();
            _icon.Sprite = item.Icon ?? SpriteFactory.Gift;
            _icon.Color = item.IconColor;
            _title.Text = Loc.T(item.Title);
            _subtitle.Text = Loc.T(item.Subtitle);
            Node.SetAsLastSibling();

            bool inGame = InGame?.Invoke() == true;
            var anchor = new Vector2(0.5f, inGame ? 0f : 1f);
            _card.AnchorMin = anchor;
            _card.AnchorMax = anchor;
            var hidden = inGame ? HiddenInGamePosition : HiddenPosition;
            var shown = inGame ? ShownInGamePosition : ShownPosition;

            float elapsed = 0f;
            _card.AnchoredPosition = hidden;
            while (elapsed < InSeconds)
            {
                yield return null;
                elapsed += Host.Time.RealDelta;
                _card.AnchoredPosition = hidden + (shown - hidden) * Motion.OutBack(Host, MathF.Min(1f, elapsed / InSeconds));
            }

            _card.AnchoredPosition = shown;
            UiAnim.Play(_icon.Node, UiAnim.Punch(_icon.Node, 0.3f, 0.4f));
            yield return Wait.RealSeconds(HoldSeconds);

            elapsed = 0f;
            while (elapsed < OutSeconds)
            {
                yield return null;
                elapsed += Host.Time.RealDelta;
                float t = Math.Clamp(Ease.OutCubic(elapsed / OutSeconds), 0f, 1f);
                _card.AnchoredPosition = shown + (hidden - shown) * t;
            }

            _card.AnchoredPosition = hidden;
        }

        _card.SetActive(false);
        _running = false;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _queue.Clear();
        _running = false;
        if (_card is not null && !_card.IsDestroyed)
        {
            _card.SetActive(false);
        }
    }
}
