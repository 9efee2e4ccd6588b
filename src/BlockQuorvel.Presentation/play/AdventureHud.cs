using System.Globalization;
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The adventure screen's top band: the pause and back buttons, the level number, the score, and one counter per
/// goal of the level (what is left to collect, the lines left, the score against its target), green once met.
/// A counter's text is written only when it changes, so a refresh on every move allocates nothing new.
/// </summary>
public sealed class AdventureHud : Component
{
    public const float CounterWidth = 210f;

    public static readonly Color32 DoneColor = new(34, 197, 94, 255);

    private readonly List<Counter> _counters = [];
    private Label _level = null!;
    private Label _score = null!;
    private Node _goals = null!;
    private long _shownScore = -1;

    public event Action? BackRequested;

    public event Action? SettingsRequested;

    public IReadOnlyList<Counter> Counters => _counters;

    public Label LevelLabel => _level;

    public Label ScoreLabel => _score;

    public void Build()
    {
        Node.Stretch();
        var topLeft = new Vector2(0f, 1f);
        var top = new Vector2(0.5f, 1f);
        var topRight = new Vector2(1f, 1f);

        var pause = ButtonFactory.CreateArtOrIconButton("Pause", Node, "btn_pause", SpriteFactory.Pause, Color32.White.WithAlpha(Color32.ToByte(0.95f)));
        pause.Node.Place(topLeft, topLeft, new Vector2(90, -118), new Vector2(116, 116));
        pause.Clicked += () => SettingsRequested?.Invoke();

        var back = ButtonFactory.CreateIconButton("Back", Node, SpriteFactory.BackArrow, Color32.White);
        back.Node.Place(topLeft, topLeft, new Vector2(104, -250), new Vector2(80, 80));
        back.Clicked += () => BackRequested?.Invoke();

        _level = PlayNodes.Label(Node, "Level", string.Empty, 60, Color32.White, TextAlign.UpperCenter);
        _level.Node.Place(top, top, new Vector2(0, -112), new Vector2(400, 170));
        _level.LineSpacing = 0.9f;

        var crown = PlayNodes.Image(Node, "Crown", SpriteFactory.Crown, HudView.CrownColor, sliced: false);
        crown.Node.Place(topRight, topRight, new Vector2(-249, -152), new Vector2(58, 58));

        _score = PlayNodes.Label(Node, "Score", "0", 54, Color32.White, TextAlign.MiddleRight);
        _score.Node.Place(topRight, topRight, new Vector2(-92, -142), new Vector2(190, 80));

        _goals = Node.CreateChild("Goals");
        _goals.AnchorMin = Vector2.Zero;
        _goals.AnchorMax = new Vector2(1f, 0.6f);
        _goals.OffsetMin = Vector2.Zero;
        _goals.OffsetMax = Vector2.Zero;
    }

    /// <summary>The level number and a fresh counter per goal, in the level's order.</summary>
    public void SetLevel(LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(level);
        _level.Text = (Loc.T("Level\n{0}") ?? "Level\n{0}").Replace("{0}", level.Number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        foreach (var counter in _counters)
        {
            counter.Root.Destroy();
        }

        _counters.Clear();
        var n = level.Goals.Count;
        for (var i = 0; i < n; i++)
        {
            var type = level.Goals[i].Type;
            var root = _goals.CreateChild("Goal_" + type);
            root.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(((1 - n) * CounterWidth / 2f) + (CounterWidth * i), 0), new Vector2(CounterWidth, 100));
            Label text;
            if (type is LevelGoalType.CollectDiamonds or LevelGoalType.CollectStars)
            {
                var item = type == LevelGoalType.CollectDiamonds ? CellItem.Diamond : CellItem.Star;
                var icon = PlayNodes.Image(root, "Icon", BoardView.ItemSprite(item), BoardView.ItemColor(item), sliced: false);
                icon.PreserveAspect = true;
                icon.Node.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(80, 80));
                text = PlayNodes.Label(root, "Text", string.Empty, 60, Color32.White, TextAlign.MiddleLeft);
                text.Node.StretchInset(100, 0, 0, 0);
            }
            else
            {
                text = PlayNodes.Label(root, "Text", string.Empty, 44, Color32.White);
                text.Node.Stretch();
            }

            PlayNodes.Fit(text, 24, (int)text.FontSize);
            _counters.Add(new Counter(type, text, root));
        }
    }

    /// <summary>Writes each counter from the goals' progress.</summary>
    public void Refresh(GoalTracker goals)
    {
        ArgumentNullException.ThrowIfNull(goals);
        foreach (var counter in _counters)
        {
            if (goals.Find(counter.Type) is not { } progress)
            {
                continue;
            }

            var text = counter.Type switch
            {
                LevelGoalType.ClearLines => (Loc.T("{0} lines") ?? "{0} lines").Replace("{0}", progress.Remaining.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
                LevelGoalType.ReachScore => Format(Math.Min(progress.Current, progress.Goal.Target)) + "/" + Format(progress.Goal.Target),
                _ => Format(progress.Remaining),
            };
            if (counter.Label.Text != text)
            {
                counter.Label.Text = text;
            }

            counter.Label.Color = progress.IsComplete ? DoneColor : Color32.White;
        }
    }

    /// <summary>The score at once (no counting in the adventure HUD).</summary>
    public void SetScore(long score)
    {
        if (score != _shownScore)
        {
            _shownScore = score;
            _score.Text = Format(score);
        }
    }

    public static string Format(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>One goal's counter: its type, its text and its rectangle.</summary>
    public sealed record Counter(LevelGoalType Type, Label Label, Node Root);
}
