using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// A golden strip that slides down from the top edge with a one-line message, holds for
/// <see cref="HoldSeconds"/> and slides away; messages sent meanwhile wait their turn, first in first out.
/// It never blocks clicks and runs on real time, so it keeps moving while game time is paused.
/// </summary>
public sealed class ToastView : Component
{
    /// <summary>Seconds one slide takes.</summary>
    public const float SlideSeconds = 0.25f;

    /// <summary>Seconds a message stays down.</summary>
    public const float HoldSeconds = 2.2f;

    /// <summary>The strip's height.</summary>
    public const float Height = 150f;

    /// <summary>The strip's resting position above the top edge.</summary>
    public const float HiddenY = 20f;

    /// <summary>The strip's position while shown.</summary>
    public const float ShownY = -190f;

    private static readonly Color32 StripColor = new(255, 184, 0, 255);

    private readonly Queue<string> _queue = new();
    private Node _panel = null!;
    private Label _text = null!;
    private bool _showing;

    /// <summary>Whether a message is on its way or showing.</summary>
    public bool IsShowing => _showing;

    /// <summary>Messages waiting behind the one showing.</summary>
    public int Pending => _queue.Count;

    /// <summary>The strip.</summary>
    public Node Panel => _panel;

    /// <summary>The message label.</summary>
    public Label Text => _text;

    /// <summary>Builds the hidden strip on this component's rectangle, stretched over the overlay.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="palette"/> is null.</exception>
    public void Build(ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        Node.Stretch();
        var strip = UiFactory.CreateImage("Toast", Node, StripColor, SpriteFactory.RoundedSquare);
        _panel = strip.Node;
        UiKit.PlaceAnchored(_panel, new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), 0, HiddenY, 900, Height);

        var icon = UiKit.Icon(_panel, "Icon", SpriteFactory.Star, palette.BoardBackground, 96);
        UiKit.PlaceAnchored(icon.Node, new Vector2(0f, 0.5f), UiFactory.Center, 80, 0, 96, 96);

        _text = TextFactory.Create("Text", _panel, string.Empty, 40, palette.BoardBackground, TextAlign.MiddleLeft);
        _text.Node.StretchInset(150, 8, 30, 8);
        _text.Wrap = true;
        _text.BestFit = true;
        _text.BestFitMinSize = 24;
        _text.BestFitMaxSize = 40;
        _panel.SetActive(false);
    }

    /// <summary>Queues a message (translated when shown); it shows at once when no other is showing. Empty messages are ignored.</summary>
    public void Show(string? message)
    {
        if (string.IsNullOrEmpty(message) || Node is null || Node.IsDestroyed)
        {
            return;
        }

        _queue.Enqueue(message);
        if (!_showing && Node.ActiveInHierarchy)
        {
            _showing = true;
            StartRoutine(Run());
        }
    }

    /// <summary>Shows the queued messages one after another, then ends.</summary>
    public IEnumerator Run()
    {
        _showing = true;
        while (_queue.Count > 0)
        {
            _text.Text = Loc.T(_queue.Dequeue());
            _panel.SetActive(true);
            Node.SetAsLastSibling();
            yield return Slide(HiddenY, ShownY);
            yield return Wait.RealSeconds(HoldSeconds);
            yield return Slide(ShownY, HiddenY);
            _panel.SetActive(false);
        }

        _showing = false;
    }

    /// <summary>Moves the strip vertically from <paramref name="from"/> to <paramref name="to"/> over <see cref="SlideSeconds"/>, easing out.</summary>
    public IEnumerator Slide(float from, float to)
    {
        float elapsed = 0f;
        SetY(from);
        while (true)
        {
            yield return null;
            elapsed += Host.Time.RealDelta;
            float t = Math.Clamp(elapsed / SlideSeconds, 0f, 1f);
            float eased = 1f - (1f - t) * (1f - t);
            SetY(from + eased * (to - from));
            if (elapsed >= SlideSeconds)
            {
                yield break;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // Routines stop with the node; what was queued is dropped so that the toast starts clean when shown again.
        _queue.Clear();
        _showing = false;
        if (_panel is not null && !_panel.IsDestroyed)
        {
            _panel.SetActive(false);
        }
    }

    private void SetY(float y) => _panel.AnchoredPosition = new Vector2(0f, y);
}
