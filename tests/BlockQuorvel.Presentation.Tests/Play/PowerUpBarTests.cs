/*
 * Checks the bar of power-ups: arming, aiming, striking, stock, and what a click does when the
 * stock is empty. Tests click a slot's button or type its letter, then tap a cell or press Enter
 * to strike. While a power-up is armed the playfield's own input is off, so taps go to the strike
 * and not to a drag. Each kind starts with a stock of 3, shown on its badge and reduced only when
 * the power-up takes effect.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Play;

[Collection(App.ArtSourceCollection.Name)]
public sealed class PowerUpBarTests
{
    /// <summary>
    /// Filled cells at (0, 2) and (1, 2) only, so a test can tell a one-cell strike from a 3 × 3
    /// one.
    /// </summary>
    private static readonly string[] TwoBlocks = ["", "", "##"];

    /// <summary>
    /// The enum value is the index into Slots, so both must keep the same order.
    /// </summary>
    private static string Badge(PlayFixture f, PowerUpKind kind) => f.PowerUps.Slots[(int)kind].Count.Text;

    private static void ClickButton(PlayFixture f, PowerUpKind kind)
    {
        f.Input.Click(f.PowerUps.Slots[(int)kind].Frame.Node.ScreenRect.Center);
        f.Host.Step();
    }

    private static void TapCell(PlayFixture f, int column, int row)
    {
        f.Input.Click(f.CellCenter(new GridCoord(column, row)));
        f.Host.Step();
    }

    /// <summary>
    /// A tap on the empty cell (5, 5) neither spends the hammer nor disarms it. The tap on (1, 2)
    /// removes that block alone, leaves its neighbour, lowers the stock from 3 to 2 and gives input
    /// back to the playfield.
    /// </summary>
    [Fact]
    public void TheHammer_WaitsForABlock_ThenBreaksItAndTakesOneFromTheStock()
    {
        using var f = new PlayFixture(["O1"], TwoBlocks);
        ClickButton(f, PowerUpKind.Hammer);
        Assert.True(f.PowerUps.IsArmed);
        Assert.False(f.Playfield.InputEnabled);

        TapCell(f, 5, 5);
        Assert.True(f.PowerUps.IsArmed);
        Assert.Equal("3", Badge(f, PowerUpKind.Hammer));

        TapCell(f, 1, 2);
        Assert.False(f.PowerUps.IsArmed);
        Assert.True(f.Playfield.InputEnabled);
        Assert.True(f.Session.Board.IsCellEmpty(new GridCoord(1, 2)));
        Assert.False(f.Session.Board.IsCellEmpty(new GridCoord(0, 2)));
        Assert.Equal("2", Badge(f, PowerUpKind.Hammer));
        Assert.Equal(1, f.Progression.Stats.PowerUpsUsed);
    }

    [Fact]
    public void TheArmedBombsMark_FollowsTheMouse_AndItsStrikeFlashesSparksAndShakes()
    {
        using var f = new PlayFixture(["O1"], TwoBlocks);
        ClickButton(f, PowerUpKind.Bomb);
        Assert.Equal(new GridCoord(4, 4), f.PowerUps.AimCell);

        // Hovering, not clicking: the 3 × 3 mark goes where the mouse is.
        f.Input.MovePointer(f.CellCenter(new GridCoord(1, 2)));
        f.Host.Step();
        Assert.Equal(new GridCoord(1, 2), f.PowerUps.AimCell);
        var aim = f.Playfield.Board!.Node.FindDescendant("Aim")!.ScreenRect;
        // The centres of two opposite corner cells lie inside the rectangle, so the centres of all
        // nine cells do.
        Assert.True(aim.Contains(f.CellCenter(new GridCoord(0, 1))) && aim.Contains(f.CellCenter(new GridCoord(2, 3))), "the mark covers the 3 × 3 around the mouse");

        var board = f.Playfield.Board;
        // Taken before the strike: the shake must move the board off this position and later bring
        // it back.
        var at = board.Node.AnchoredPosition;
        TapCell(f, 1, 2);
        Assert.True(f.Session.Board.IsEmpty);
        Assert.Contains(board.Node.Find("Effects")!.Children, c => c.ActiveSelf);
        Assert.True(board.SparkImagesCreated > 0);
        f.Host.Step();
        Assert.NotEqual(at, board.Node.AnchoredPosition); // the blast shakes the board

        f.Host.StepSeconds(1);
        // Used sparks may stay as children of the node, but they must be inactive.
        Assert.All(board.Node.Find("Sparks")!.Children, c => Assert.False(c.ActiveSelf));
        Assert.True(System.Numerics.Vector2.Distance(at, board.Node.AnchoredPosition) < 0.01f);
    }

    [Fact]
    public void TheKeyboard_ArmsAimsAndStrikesTheBomb_AndAClickOnTheArmedButtonDisarms()
    {
        using var f = new PlayFixture(["O1"], TwoBlocks);
        // The typed letter arms the hammer and the click on the same button disarms it. Had the
        // letter done nothing, the click would have armed it and the next check would fail.
        f.Type("h");
        ClickButton(f, PowerUpKind.Hammer);
        Assert.False(f.PowerUps.IsArmed);
        Assert.True(f.Playfield.InputEnabled);

        // From (4, 4), three steps left and one up give (1, 3). The blast covers columns 0 to 2 of
        // rows 2 to 4 and so reaches both blocks.
        f.Type("b");
        Assert.Equal(PowerUpKind.Bomb, f.PowerUps.ArmedKind);
        Assert.Equal(new GridCoord(4, 4), f.PowerUps.AimCell);
        f.Press(Key.Left);
        f.Press(Key.Left);
        f.Press(Key.Left);
        f.Press(Key.Up);
        f.Press(Key.Enter);

        Assert.False(f.PowerUps.IsArmed);
        Assert.True(f.Session.Board.IsEmpty);
        Assert.Equal("2", Badge(f, PowerUpKind.Bomb));
    }

    /// <summary>
    /// An empty stock is handled in order: buy if there are enough coins, else watch a video if one
    /// is ready, else nothing. A purchase arms the power-up at once, but a video only adds one to
    /// the stock.
    /// </summary>
    [Fact]
    public void WithoutStock_ClickAsksBeforeBuyingWithCoins_ElseOffersTheVideo_ElseDoesNothing()
    {
        using var f = new PlayFixture(["O1"], TwoBlocks);
        f.Progress.SavePowerUpCount(PowerUpKind.Hammer, 0);
        f.Progression.Wallet.SetCoins(310);
        // The count was changed in the saved progress behind the bar's back, so the badge has to
        // be read again.
        f.PowerUps.Refresh();
        Assert.Equal("+", Badge(f, PowerUpKind.Hammer));

        // A click only asks; "no" (and Esc) spends nothing.
        ClickButton(f, PowerUpKind.Hammer);
        Assert.True(f.PowerUps.IsConfirming);
        Assert.Equal("Buy a hammer for 150 coins?", f.PowerUps.Node.FindDescendant("Question")!.GetComponent<Label>()!.Text);
        Assert.Equal(310, f.Progression.Wallet.Coins);
        f.Input.Click(f.PowerUps.Node.FindDescendant("No")!.ScreenRect.Center);
        f.Host.Step();
        Assert.False(f.PowerUps.IsConfirming);
        ClickButton(f, PowerUpKind.Hammer);
        Assert.True(f.Keyboard.HandleBack());
        Assert.False(f.PowerUps.IsConfirming);
        Assert.Equal(310, f.Progression.Wallet.Coins);
        Assert.False(f.PowerUps.IsArmed);

        ClickButton(f, PowerUpKind.Hammer);
        f.Host.StepSeconds(0.4);
        f.Input.Click(f.PowerUps.Node.FindDescendant("Buy")!.ScreenRect.Center);
        f.Host.Step();
        Assert.False(f.PowerUps.IsConfirming);
        // 310 − 150 = 160: the two refused questions cost nothing and the accepted one is charged
        // once.
        Assert.Equal(160, f.Progression.Wallet.Coins);
        // Leaves too few coins for a bomb, so the clicks below cannot lead to the purchase
        // question.
        f.Progression.Wallet.SetCoins(10);
        Assert.True(f.PowerUps.IsArmed);
        Assert.Equal("1", Badge(f, PowerUpKind.Hammer));
        // Disarming without a strike keeps the hammer that was just bought.
        f.Press(Key.Escape);
        Assert.True(f.Keyboard.HandleBack());
        Assert.Equal("1", Badge(f, PowerUpKind.Hammer));

        f.Progress.SavePowerUpCount(PowerUpKind.Bomb, 0);
        ClickButton(f, PowerUpKind.Bomb);
        Assert.Equal(0, f.AdsShown);
        Assert.False(f.PowerUps.IsArmed);

        f.AdReady = true;
        ClickButton(f, PowerUpKind.Bomb);
        // A second click while the video is still pending must not start another.
        ClickButton(f, PowerUpKind.Bomb);
        Assert.Equal(1, f.AdsShown);
        f.PendingAd!(true);
        Assert.Equal("1", Badge(f, PowerUpKind.Bomb));
        Assert.False(f.PowerUps.IsArmed);
        Assert.Equal(10, f.Progression.Wallet.Coins);
    }

    /// <summary>
    /// The tray takes the first three ids. The shuffle replaces all three pieces without arming or
    /// aiming, and the last id, O2, serves for each new one.
    /// </summary>
    [Fact]
    public void TheShuffle_DealsANewSetAtOnce_AndTheTrayShowsIt()
    {
        using var f = new PlayFixture(["O1", "O1", "O1", "O2"]);
        f.Type("s");

        Assert.Equal("2", Badge(f, PowerUpKind.Shuffle));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal("O2", f.Playfield.Tray!.GetView(i)!.Piece.Shape.Id));
    }
}
