/*
 * Builds the adventure screen's top band from code and keeps its texts in step with the level
 * being played. Build comes first, because it creates the labels and the goals node that the other
 * methods write to. SetLevel then sets the title and replaces the goal counters, which stay blank
 * until Refresh fills them from a GoalTracker. The score has its own path through SetScore. Button
 * presses are only passed on as events, so whoever subscribes decides what going back or opening
 * settings means.
 */
using System.Globalization;
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The adventure screen's top band: the pause button with the back arrow beside it, the level number (or "Daily
/// Challenge"), the score, and one counter per level goal (items left to collect, lines left to clear, or the
/// score against its target), green once done.
/// </summary>
public sealed class AdventureHud : Component
{
    /// <summary>
    /// Serves as both a counter's width and the step between neighbours, so counters sit edge to
    /// edge.
    /// </summary>
    public const float CounterWidth = 210f;

    public static readonly Color32 DoneColor = new(34, 197, 94, 255);

    private readonly List<Counter> _counters = new();
    private Label _level = null!;
    private Label _score = null!;
    private Node _goals = null!;

    public event Action? BackRequested;

    public event Action? SettingsRequested;

    /// <summary>
    /// This is the live list, not a copy: SetLevel empties and refills it, so a reference kept
    /// across levels shows the new level's counters.
    /// </summary>
    public IReadOnlyList<Counter> Counters => _counters;

    public Label LevelLabel => _level;

    public Label ScoreLabel => _score;

    /// <summary>
    /// Call it once per component; a second call would add another set of buttons and labels on top
    /// of the first.
    /// </summary>
    public void Build()
    {
        Node.Stretch();
        var top = new Vector2(0.5f, 1f);
        var topRight = new Vector2(1f, 1f);
        var pause = PlayButtons.IconButton(Node, "Pause", "btn_pause", SpriteFactory.Pause, Color32.White.WithAlpha(Color32.ToByte(0.95f)));
        pause.Node.Place(PlayNodes.TopLeft, PlayNodes.TopLeft, new Vector2(90, -118), new Vector2(116, 116));
        pause.Clicked += () => SettingsRequested?.Invoke();

        var back = ButtonFactory.CreateIconButton("Back", Node, SpriteFactory.BackArrow, Color32.White);
        back.Node.Place(PlayNodes.TopLeft, PlayNodes.TopLeft, new Vector2(232, -136), new Vector2(80, 80));
        back.Clicked += () => BackRequested?.Invoke();

        _level = PlayNodes.Label(Node, "Level", string.Empty, 60, Color32.White, TextAlign.UpperCenter);
        _level.Node.Place(top, top, new Vector2(0, -112), new Vector2(400, 170));

        _score = PlayNodes.Label(Node, "Score", "0", 54, Color32.White, TextAlign.MiddleRight);
        _score.Node.Place(topRight, topRight, new Vector2(-92, -142), new Vector2(190, 80));

        // The goal counters stand on the band's bottom edge, right above the board.
        _goals = Node.CreateChild("Goals");
        _goals.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(AppCanvas.ReferenceWidth, 120));
    }

    /// <summary>The daily challenge's name in the band, in place of the level it replays.</summary>
    public const string DailyTitle = "Daily\nChallenge";

    /// <summary>
    /// The daily flag changes only the title; the goal counters come from the given level either
    /// way.
    /// </summary>
    public void SetLevel(LevelDefinition level, bool daily = false)
    {
        ArgumentNullException.ThrowIfNull(level);
        _level.Text = daily
            ? Loc.T(DailyTitle) ?? DailyTitle
            : string.Format(CultureInfo.InvariantCulture, Loc.T("Level\n{0}") ?? "Level\n{0}", level.Number);
        // Clearing the list alone would leave the old nodes under the goals node, overlapping the
        // new ones.
        foreach (var counter in _counters)
        {
            counter.Node.Destroy();
        }

        _counters.Clear();
        var n = level.Goals.Count;
        for (var i = 0; i < n; i++)
        {
            var type = level.Goals[i].Type;
            var node = _goals.CreateChild("Goal_" + type);
            // Centres the row whatever the goal count: one goal sits at 0, two at -105 and 105,
            // three at -210, 0 and 210.
            node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(((1 - n) * (CounterWidth / 2f)) + (CounterWidth * i), 0), new Vector2(CounterWidth, 100));
            Label text;
            if (type is LevelGoalType.CollectDiamonds or LevelGoalType.CollectStars)
            {
                var item = type == LevelGoalType.CollectStars ? CellItem.Star : CellItem.Diamond;
                var icon = PlayNodes.Image(node, "Icon", BoardView.ItemSprite(item), BoardView.ItemColor(item), sliced: false);
                icon.PreserveAspect = true;
                icon.Node.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(80, 80));
                text = PlayNodes.Label(node, "Text", string.Empty, 60, Color32.White, TextAlign.MiddleLeft);
                // The icon covers 10 to 90 from the left edge, so the text starts at 100.
                text.Node.StretchInset(100, 0, 0, 0);
            }
            else
            {
                text = PlayNodes.Label(node, "Text", string.Empty, 44, Color32.White);
                text.Node.Stretch();
            }

            _counters.Add(new Counter(type, text, node));
        }
    }

    public void SetScore(long score) => _score.SetNumber(score, "N0", provider: Loc.Numbers);

    /// <summary>
    /// Counters are matched to progress by goal type, not position. With a null tracker, or no
    /// progress for a type, the counter keeps its last text and colour.
    /// </summary>
    public void Refresh(GoalTracker? goals)
    {
        if (goals is null)
        {
            return;
        }

        foreach (var counter in _counters)
        {
            if (goals.Find(counter.Type) is not GoalProgress progress)
            {
                continue;
            }

            counter.Label.Text = CounterText(progress);
            counter.Label.Color = progress.IsComplete ? DoneColor : Color32.White;
        }
    }

    /// <summary>What a goal's counter says: lines left, the score against its target, or items left.</summary>
    public static string CounterText(GoalProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        // The score counts up and is capped at its target, while the other goals count down: 620
        // points against a target of 500 show 500 on both sides of the slash.
        return progress.Goal.Type switch
        {
            LevelGoalType.ClearLines => Loc.T(UiText.Lines(progress.Remaining))!,
            LevelGoalType.ReachScore => Format(Math.Min(progress.Current, progress.Goal.Target)) + "/" + Format(progress.Goal.Target),
            _ => Format(progress.Remaining),
        };
    }

    public static string Format(long value) => HudView.Format(value);

    /// <summary>One goal's counter.</summary>
    public sealed record Counter(LevelGoalType Type, Label Label, Node Node);
}
