using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The modal card that presents a claimed reward: a springing gift, a confetti burst, the reward's chips and
/// COLLECT. Rewards queue and are shown strictly in order, each needing its own COLLECT, which can be pressed
/// only once every chip has appeared and collects once however often it is pressed. An entry's callback runs
/// after its card has faded out and before the next entry appears. Runs on real time.
/// </summary>
public sealed class RewardPopup : Component, IBackHandler
{
    /// <summary>The size of the chips.</summary>
    public const float ChipHeight = 92f;

    private static readonly Color32 BackdropColor = Color32.FromFloats(0.02f, 0.04f, 0.1f, 0.88f);
    private static readonly Color32[] ConfettiColors = [UiKit.Gold, UiKit.Blue, UiKit.Green, UiKit.Purple, UiKit.Red];

    private readonly Queue<Entry> _queue = new();
    private GroupOpacity _group = null!;
    private Node _panel = null!;
    private Node _chipArea = null!;
    private Label _title = null!;
    private Label _subtitle = null!;
    private Node _gift = null!;
    private Button _collect = null!;
    private Entry? _current;
    private bool _showing;
    private Routine? _giftPulse;

    /// <summary>One reward to present and what to do once it is collected.</summary>
    public sealed record Entry(string? Title, string? Subtitle, Reward Reward, Action? OnCollected);

    /// <summary>Whether an entry is being presented.</summary>
    public bool IsShowing => _showing;

    /// <summary>Entries waiting behind the one shown.</summary>
    public int Pending => _queue.Count;

    /// <summary>The COLLECT button.</summary>
    public Button CollectButton => _collect;

    /// <summary>The panel.</summary>
    public Node Panel => _panel;

    /// <summary>The title label.</summary>
    public Label TitleLabel => _title;

    /// <summary>The subtitle label.</summary>
    public Label SubtitleLabel => _subtitle;

    /// <summary>Where the chips go.</summary>
    public Node ChipArea => _chipArea;

    /// <summary>Builds the hidden popup on this component's rectangle, stretched over the overlay.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="palette"/> is null.</exception>
    public void Build(ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        Node.Stretch();
        _group = UiAnim.Group(Node);
        var backdrop = Node.AddComponent<Image>();
        backdrop.Set(null, ImageType.Simple, BackdropColor);
        backdrop.RaycastTarget = true;
        Node.AddComponent<Button>().TintTransition = false;

        var card = UiKit.CreateCard(Node, "Panel", new Vector2(940, 1040), UiKit.Panel, UiKit.Gold, 5f);
        UiKit.PlaceCenter(card.Root, 0, 0, 940, 1040);
        card.Border.RaycastTarget = true;
        UiKit.ApplyWindowArt(card, 56f);
        _panel = card.Root;
        var content = card.Content;

        _title = TextFactory.Create("Title", content, string.Empty, 76, UiKit.Gold);
        UiKit.PlaceTop(_title.Node, 0, -60, 820, 110);
        _title.BestFit = true;
        _title.BestFitMinSize = 40;
        _title.BestFitMaxSize = 76;
        _subtitle = TextFactory.Create("Subtitle", content, string.Empty, 40, UiKit.Muted);
        UiKit.PlaceTop(_subtitle.Node, 0, -170, 820, 70);
        _subtitle.BestFit = true;
        _subtitle.BestFitMinSize = 24;
        _subtitle.BestFitMaxSize = 40;

        var gift = UiKit.Icon(content, "Gift", SpriteFactory.Gift, UiKit.Gold, 320);
        UiKit.PlaceCenter(gift.Node, 0, 110, 320, 320);
        _gift = gift.Node;

        _chipArea = UiFactory.CreateRect("Chips", content);
        UiKit.PlaceCenter(_chipArea, 0, -190, 840, 260);

        _collect = ButtonFactory.CreateTextButton("Collect", content, "COLLECT", UiKit.Green, Color32.White, 60, Collect);
        UiKit.PlaceAnchored(_collect.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 60, 560, 150);
        // COLLECT is never seen unpressable: it is hidden until it pops in, pressable as it does. Turning it to a
        // disabled tint and back only changed the card's picture every frame of its fade and of its pop.
        _collect.DisabledColor = _collect.NormalColor;

        Node.SetActive(false);
    }

    /// <summary>
    /// Presents a reward, after those already waiting. An empty or missing reward is not shown: its callback runs at once.
    /// </summary>
    public void Show(string? title, string? subtitle, Reward? reward, Action? onCollected = null)
    {
        if (reward is null || reward.IsEmpty)
        {
            onCollected?.Invoke();
            return;
        }

        _queue.Enqueue(new Entry(title, subtitle, reward, onCollected));
        if (!_showing)
        {
            ShowNext();
        }
    }

    /// <summary>Presents the next waiting entry, or hides the popup when none waits.</summary>
    public void ShowNext()
    {
        if (_queue.Count == 0)
        {
            _showing = false;
            _current = null;
            StopRoutine(_giftPulse);
            _giftPulse = null;
            Node.SetActive(false);
            return;
        }

        _showing = true;
        _current = _queue.Dequeue();
        _group.Interactable = true;
        _group.TintsDisabled = true;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        _group.Alpha = 0f;
        _title.Text = Loc.T(string.IsNullOrEmpty(_current.Title) ? "Reward!" : _current.Title);
        _subtitle.Text = Loc.T(_current.Subtitle ?? string.Empty);
        _chipArea.DestroyChildren();
        foreach (var spark in _panel.Children.Where(static c => c.Name == "Spark").ToList())
        {
            spark.Destroy();
        }

        StartRoutine(Present());
    }

    /// <summary>The entrance of one entry: panel, gift and confetti, chips one by one, then COLLECT.</summary>
    public IEnumerator Present()
    {
        var entry = _current;
        _collect.Interactable = false;
        _collect.Node.Scale = Vector2.Zero;
        StartRoutine(UiAnim.Fade(_group, 0f, 1f, 0.2f));
        yield return UiAnim.PopIn(_panel, 0f, 0.4f, 0.7f);

        _gift.Scale = Vector2.Zero;
        float elapsed = 0f;
        bool burst = false;
        while (elapsed < 0.7f)
        {
            yield return null;
            elapsed += Host.Time.RealDelta;
            _gift.Scale = new Vector2(Motion.OutElastic(Host, MathF.Min(1f, elapsed / 0.7f)));
            if (!burst && elapsed > 0.12f)
            {
                burst = true;
                UiAnim.Play(_panel, UiAnim.Burst(_panel, new Vector2(0, 110), 28, ConfettiColors, 460f, 1f));
            }
        }

        _gift.Scale = Vector2.One;
        StopRoutine(_giftPulse);
        _giftPulse = UiAnim.Play(_gift, UiAnim.Pulse(_gift, 0.05f, 1.4f));

        // The chips shrink to the chip area rather than running past the panel.
        UiKit.AddRewardChips(_chipArea, entry?.Reward, ChipHeight, 0f, 0f, darkChips: true, maxWidth: 840f);
        int chips = _chipArea.ChildCount;
        for (int i = 0; i < chips; i++)
        {
            var chip = _chipArea.GetChild(i);
            UiAnim.Play(chip, UiAnim.PopIn(chip, 0.12f * i, 0.34f, 0.4f));
        }

        yield return Wait.RealSeconds(0.12f * chips + 0.15f);
        _collect.Interactable = true;
        yield return UiAnim.PopIn(_collect.Node, 0f, 0.3f, 0.5f);
    }

    /// <summary>Collects the entry shown, once, when COLLECT can be pressed.</summary>
    public void Collect()
    {
        if (!_showing || !_collect.Interactable || !_group.Interactable)
        {
            return;
        }

        // The card stops answering at once but keeps its colours while it fades out (one unchanging picture).
        _group.TintsDisabled = false;
        _group.Interactable = false;
        // The gift rests while the card fades out: breathing, it would make the fading card drawn anew every frame.
        StopRoutine(_giftPulse);
        _giftPulse = null;
        _gift.Scale = Vector2.One;
        StartRoutine(CollectRoutine(_current?.OnCollected));
    }

    /// <summary>Fades the card out, runs the entry's callback, then presents the next entry.</summary>
    public IEnumerator CollectRoutine(Action? done)
    {
        yield return UiAnim.Fade(_group, 1f, 0f, 0.16f);
        try
        {
            done?.Invoke();
        }
        catch (Exception error)
        {
            PlatformLog.Error("BlockQuorvel reward: the collected callback failed: " + error);
        }

        ShowNext();
    }

    /// <summary>The back key collects the reward once COLLECT can be pressed; the popup takes the key while it is shown.</summary>
    public bool HandleBack()
    {
        if (!_showing)
        {
            return false;
        }

        Collect();
        return true;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_showing)
        {
            // Hidden from outside (a rebuild or restart): the queue is discarded with the popup.
            _queue.Clear();
            _showing = false;
            _current = null;
        }
    }
}
