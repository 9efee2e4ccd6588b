using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The LEADERBOARD page: the player's own card (rank, name, points, name frame) over the top 50 of the public
/// leaderboard. Guarantees: the list is fetched anew on every showing and every REFRESH, at most one load at a time,
/// after sending the player's own points (at most one submission in flight); nothing of it is stored. The old rows
/// stay until the new answer arrives; a failed read shows the offline line, an empty list and the card with the
/// local name and points but no rank. Player names are shown as they are, never translated.
/// </summary>
public sealed class LeaderboardScreen : AppScreen
{
    /// <summary>How many entries a load asks for.</summary>
    public const int ListSize = 50;

    /// <summary>The distance from one row's top to the next.</summary>
    public const float RowPitch = 118f;

    /// <summary>The fill of the player's own card.</summary>
    public static readonly Color32 MeCardFill = new(27, 58, 122, 255);

    /// <summary>The fill of the player's own row.</summary>
    public static readonly Color32 MyRowFill = new(22, 74, 58, 255);

    /// <summary>The border of another player's row without a frame.</summary>
    public static readonly Color32 PlainBorder = new(74, 60, 168, 255);

    private static readonly Color32[] MedalTints = [UiKit.Gold, new(201, 214, 232, 255), new(217, 139, 74, 255)];

    private Node _content = null!;
    private ScrollView _scroll = null!;
    private Label _status = null!;
    private Label _myName = null!;
    private Label _myRank = null!;
    private Label _myPoints = null!;
    private Image _myFrame = null!;
    private bool _loading;
    private int _loads;

    /// <summary>The back arrow (or the back key) was pressed.</summary>
    public event Action? BackRequested;

    /// <summary>EDIT NAME was pressed.</summary>
    public event Action? EditNameRequested;

    /// <summary>Whether a load is under way.</summary>
    public bool IsLoading => _loading;

    /// <summary>How many loads have finished since the screen was built.</summary>
    public int LoadsFinished => _loads;

    /// <summary>The status line.</summary>
    public Label Status => _status;

    /// <summary>The player's card: rank, name and points.</summary>
    public (Label Rank, Label Name, Label Points) Mine => (_myRank, _myName, _myPoints);

    /// <summary>The border of the player's card (the name frame's colour).</summary>
    public Image MyFrame => _myFrame;

    /// <summary>The list's content (one child per row, or the empty notice).</summary>
    public Node Content => _content;

    /// <inheritdoc/>
    public override void OnBack() => BackRequested?.Invoke();

    /// <inheritdoc/>
    /// <summary>The width the page's title is shrunk to fit in.</summary>
    public const float TitleWidth = 500f;

    protected override void Build()
    {
        var top = new Vector2(0.5f, 1f);
        var topLeft = new Vector2(0f, 1f);
        var back = ButtonFactory.CreateIconButton("Back", Root, SpriteFactory.BackArrow, Color32.White, () => BackRequested?.Invoke());
        back.Node.Place(topLeft, topLeft, new Vector2(34, -26), new Vector2(104, 104));

        // Narrow enough that a long translation, shrunk to fit, keeps a clear gap before REFRESH (which starts
        // 254 from the right edge of the 1080 page, so a centred title may be at most 572 wide).
        var title = TextFactory.Create("Title", Root, "LEADERBOARD", 60, Color32.White);
        title.Node.Place(top, top, new Vector2(0, -26), new Vector2(TitleWidth, 104));
        Fit(title, 36);

        var refresh = ButtonFactory.CreateTextButton("Refresh", Root, "REFRESH", UiKit.Blue, Color32.White, 30, Load);
        refresh.Node.Place(Vector2.One, Vector2.One, new Vector2(-34, -44), new Vector2(220, 72));

        var me = UiKit.CreateCard(Root, "Me", new Vector2(1000, 250), MeCardFill, UiKit.Green, 4f);
        me.Root.AnchoredPosition = new Vector2(0, -150);
        _myFrame = me.Border;
        var card = me.Root;
        var left = new Vector2(0f, 0.5f);
        _myRank = TextFactory.Create("Rank", card, "-", 84, UiKit.Gold);
        _myRank.Node.Place(left, left, new Vector2(20, 0), new Vector2(220, 150));
        Fit(_myRank, 40);
        _myName = TextFactory.Create("Name", card, null, 54, Color32.White, TextAlign.MiddleLeft);
        _myName.Node.Place(topLeft, topLeft, new Vector2(250, -34), new Vector2(500, 70));
        Fit(_myName, 30);
        // The board ranks points, which are not coins: their own bolt and their name.
        var bolt = UiFactory.CreateImage("PointsIcon", card, UiKit.PointsColor, SpriteFactory.Points);
        bolt.Type = ImageType.Simple;
        bolt.PreserveAspect = true;
        bolt.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(250, 34), new Vector2(60, 60));
        _myPoints = TextFactory.Create("Points", card, "0", 56, UiKit.PointsColor, TextAlign.MiddleLeft);
        _myPoints.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(322, 28), new Vector2(420, 72));
        Fit(_myPoints, 32);
        var edit = ButtonFactory.CreateTextButton("Edit", card, "EDIT NAME", UiKit.Blue, Color32.White, 32, () => EditNameRequested?.Invoke());
        edit.Node.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(220, 110));

        _status = TextFactory.Create("Status", Root, string.Empty, 36, UiKit.Muted);
        _status.Node.Place(top, top, new Vector2(0, -420), new Vector2(900, 56));
        Fit(_status, 24);

        if (Services.Online.ThisComputerOnly)
        {
            // The game's own server: say so, or the player takes the list for the world's.
            var scope = TextFactory.Create("Scope", Root, LeaderboardTexts.ThisComputerOnly, 30, UiKit.Gold);
            scope.Node.Place(top, top, new Vector2(0, -128), new Vector2(1000, 40));
            Fit(scope, 20);
            me.Root.AnchoredPosition = new Vector2(0, -176);
            _status.Node.AnchoredPosition = new Vector2(0, -440);
        }

        var list = UiFactory.CreateRect("List", Root);
        list.StretchInset(40, 20, 40, Services.Online.ThisComputerOnly ? 500 : 480);
        _content = UiKit.CreateScroll(list, "Scroll", out _scroll);
    }

    /// <inheritdoc/>
    protected override void OnShown()
    {
        RefreshMine(null);
        Load();
    }

    /// <inheritdoc/>
    protected override void OnHidden()
    {
        // Hiding stops the load's routine; the next showing starts a new one.
        _loading = false;
    }

    /// <summary>The root calls this once a new name was saved (and sent): the card shows it and the list reloads.</summary>
    public void OnNameChanged()
    {
        Services.Leaderboard.SubmitSoon(true);
        _myName.Text = Services.Profile.Name;
        if (IsShown)
        {
            Load();
        }
    }

    /// <summary>Starts a load unless one is under way or the screen is hidden.</summary>
    public void Load()
    {
        if (_loading || !Root.ActiveInHierarchy)
        {
            return;
        }

        StartRoutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        _loading = true;
        _status.Text = Loc.T(LeaderboardTexts.Loading);
        var client = Services.Leaderboard;

        // One submission in flight at most: let one that is running finish, then send the points as they are now.
        while (client.IsSubmitting)
        {
            yield return null;
        }

        bool submitted = false;
        yield return client.Submit(ok => submitted = ok);
        LeaderboardClient.Snapshot snapshot = LeaderboardClient.Snapshot.Failed;
        yield return client.Fetch(ListSize, s => snapshot = s);

        _loading = false;
        _loads++;
        Clear();
        if (snapshot.Ok)
        {
            _status.Text = Loc.T(LeaderboardTexts.Status(snapshot.Total, submitted));
            RefreshMine(snapshot.Me);
            Populate(snapshot);
        }
        else
        {
            _status.Text = Loc.T(LeaderboardTexts.Offline);
            RefreshMine(null);
        }
    }

    /// <summary>The player's card from the local profile and wallet, with the rank of <paramref name="mine"/> when given.</summary>
    public void RefreshMine(LeaderboardClient.Entry? mine)
    {
        _myName.Text = Services.Profile.Name;
        _myPoints.Text = Loc.T(LeaderboardTexts.PointsNamed(Services.Progression.Wallet.TotalPoints));
        _myRank.Text = LeaderboardTexts.Rank(mine?.Rank);
        var frame = UiKit.FrameColor(Services.Progression.Cosmetics.SelectedFrame);
        _myFrame.Color = frame.A > 0 ? frame : UiKit.Green;
    }

    private void Clear()
    {
        _content.DestroyChildren();
        _scroll.StopMovement();
    }

    private void Populate(LeaderboardClient.Snapshot snapshot)
    {
        var entries = snapshot.Entries;
        if (entries.Count == 0)
        {
            var empty = TextFactory.Create("Empty", _content, LeaderboardTexts.Empty, 44, UiKit.Muted);
            UiKit.PlaceTop(empty.Node, 0, -60, 900, 100);
            Fit(empty, 28);
            _content.SizeDelta = new Vector2(0, 180);
            return;
        }

        for (int i = 0; i < entries.Count; i++)
        {
            var row = BuildRow(entries[i], -4f - RowPitch * i);
            if (i <= 11)
            {
                UiAnim.Play(Root, UiAnim.SlideIn(row, new Vector2(120, 0), 0.035f * i, 0.32f));
            }
        }

        _content.SizeDelta = new Vector2(0, 24f + RowPitch * entries.Count);
    }

    private Node BuildRow(LeaderboardClient.Entry entry, float y)
    {
        var frame = UiKit.FrameColor(entry.Frame);
        var border = entry.IsMe ? UiKit.Green : frame.A > 0 ? frame : PlainBorder;
        var parts = UiKit.CreateCard(_content, "Row" + entry.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(1000, 104), entry.IsMe ? MyRowFill : UiKit.Card, border, 3f);
        var row = parts.Root;
        row.AnchoredPosition = new Vector2(0, y);
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);

        if (entry.Rank is >= 1 and <= 3)
        {
            var medal = UiFactory.CreateImage("Medal", row, MedalTints[entry.Rank - 1], SpriteFactory.Medal);
            medal.Type = ImageType.Simple;
            medal.PreserveAspect = true;
            medal.Node.Place(left, left, new Vector2(18, 0), new Vector2(74, 74));
        }
        else
        {
            var rank = TextFactory.Create("Rank", row, null, 40, UiKit.Muted);
            rank.Text = entry.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rank.Node.Place(left, left, new Vector2(10, 0), new Vector2(90, 70));
            Fit(rank, 22);
        }

        var name = TextFactory.Create("Name", row, null, 42, Color32.White, TextAlign.MiddleLeft);
        name.Text = entry.Name;
        name.Node.Place(left, left, new Vector2(120, 0), new Vector2(540, 70));
        Fit(name, 26);

        var points = TextFactory.Create("Points", row, null, 42, UiKit.PointsColor, TextAlign.MiddleRight);
        points.Text = Loc.T(LeaderboardTexts.PointsNamed(entry.Points));
        points.Node.Place(right, right, new Vector2(-28, 0), new Vector2(300, 70));
        Fit(points, 26);
        return row;
    }

    /// <summary>Lets a label shrink to <paramref name="min"/> rather than run past its rectangle.</summary>
    private static void Fit(Label label, int min)
    {
        label.BestFit = true;
        label.BestFitMaxSize = (int)MathF.Round(label.FontSize);
        label.BestFitMinSize = min;
    }
}
