using System.Globalization;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The classic screen's top band: the pause button, the running score counting up to its target, and the best
/// score with its crown. The score label is written only when the shown number changes.
/// </summary>
public sealed class HudView : Component
{
    public static readonly Color32 CrownColor = new(255, 184, 0, 255);

    private readonly ScoreTicker _ticker = new();
    private Label _score = null!;
    private Label _best = null!;
    /// <summary>
    /// Starts at −1, which no score from 0 up equals, so the first Refresh writes the label even
    /// for 0.
    /// </summary>
    private long _lastShown = -1;

    public event Action? SettingsRequested;

    public long DisplayedScore => _ticker.Displayed;

    public Label ScoreLabel => _score;

    public Label BestLabel => _best;

    public void Build(ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        Node.Stretch();
        var pause = PlayButtons.IconButton(Node, "Pause", "btn_pause", SpriteFactory.Pause, Color32.White.WithAlpha(Color32.ToByte(0.95f)));
        pause.Node.Place(PlayNodes.TopLeft, PlayNodes.TopLeft, new Vector2(90, -118), new Vector2(116, 116));
        pause.Clicked += () => SettingsRequested?.Invoke();

        // The score stands on the band's bottom edge, right above the board, whatever the band's height: the
        // band's spare height lies between it and the top row, not between the score and the board.
        var bottom = new Vector2(0.5f, 0f);
        var label = PlayNodes.Label(Node, "ScoreLabel", "Score", 46, Color32.White, TextAlign.LowerCenter);
        label.Node.Place(bottom, bottom, new Vector2(0, 150), new Vector2(400, 70));

        _score = PlayNodes.Label(Node, "Score", "0", 96, Color32.White, TextAlign.LowerCenter);
        _score.Node.Place(bottom, bottom, new Vector2(0, 28), new Vector2(600, 124));

        var topRight = new Vector2(1f, 1f);
        var crown = PlayNodes.Image(Node, "Crown", SpriteFactory.Crown, CrownColor, sliced: false);
        crown.Node.Place(topRight, topRight, new Vector2(-249, -152), new Vector2(58, 58));

        _best = PlayNodes.Label(Node, "Best", "0", 54, CrownColor, TextAlign.MiddleRight);
        _best.Node.Place(topRight, topRight, new Vector2(-92, -142), new Vector2(190, 80));
    }

    /// <summary>The score to count up to; <paramref name="instant"/> shows it at once.</summary>
    public void SetScore(long score, bool instant)
    {
        // The target goes in first, since snapping jumps to whatever target the ticker holds.
        _ticker.SetTarget(score);
        if (instant)
        {
            _ticker.SnapToTarget();
        }

        Refresh();
    }

    /// <summary>
    /// Written straight away, without counting up.
    /// </summary>
    public void SetBest(long best) => _best.Text = Format(best);

    public void Refresh()
    {
        var shown = _ticker.Displayed;
        if (shown != _lastShown && _score is not null)
        {
            _lastShown = shown;
            _score.SetNumber(shown, "N0", provider: Loc.Numbers);
        }
    }

    /// <summary>Thousands grouped the way of the language shown (1,234 or 1.234), no decimals.</summary>
    public static string Format(long value) => value.ToString("N0", Loc.Numbers);

    protected override void Update()
    {
        // Once the number has reached its target, a frame costs only this check.
        if (!_ticker.IsSettled)
        {
            _ticker.Update(Host.Time.RealDelta);
            Refresh();
        }
    }
}
