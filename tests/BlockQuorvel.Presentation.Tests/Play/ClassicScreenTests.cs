/*
 * Plays the classic screen inside an AppHarness, from the menu through self-play, power-ups,
 * rescue, saving, revive and replay. The self-play tests compare the trace the screen writes with
 * the lines Simulated gets by driving a bare GameSession with the same seed and policy, so any
 * difference made by input or views shows up as a differing line. The other tests aim a pointer at
 * a board cell, step frames and read the session, the views and the store. A MemoryKeyValueStore
 * passed to more than one harness carries a game across a restart.
 */
using System.Globalization;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Play;

[Collection(App.ArtSourceCollection.Name)]
public sealed class ClassicScreenTests
{
    /// <summary>
    /// StartAtOnce is forced on whatever the caller's options say. The ads factory returns the
    /// caller's own instance, so a test can read its counters afterwards; with no ads given, the
    /// harness gets no factory.
    /// </summary>
    private static AppHarness Start(ClassicOptions options, IKeyValueStore? store = null, SimulatedAdsService? ads = null) =>
        new(store: store, ads: ads is null ? null : () => ads, configure: c => c with { Classic = options with { StartAtOnce = true } });

    private static ClassicScreen Screen(AppHarness h) => (ClassicScreen)h.App.Classic!;

    // The command-line tool's game: the same policy, move numbers and power-up schedule, no revive.
    private static List<string> Simulated(long seed, PolicyKind policy, bool powerUps)
    {
        var lines = new List<string>();
        var session = GameSession.CreateDefault(seed);
        session.Start();
        // k counts finished moves, while next is the 1-based number of the coming move, which the
        // schedule, the policy and the trace all use.
        var k = 0;
        while (!session.IsGameOver)
        {
            var next = k + 1;
            if (powerUps)
            {
                // Power-ups due before a move run in the order shuffle, bomb, hammer. The traces
                // are compared line by line, so changing the order here alone would break the
                // comparison.
                if (PowerUpSchedule.ShuffleBefore(next))
                {
                    session.UseShuffle();
                    lines.Add($"shuffle over={MoveLine.Bit(session.IsGameOver)}");
                }

                if (PowerUpSchedule.BombBefore(next))
                {
                    lines.Add($"bomb n={session.UseBomb(PowerUpSchedule.BombTarget).Count} over={MoveLine.Bit(session.IsGameOver)}");
                }

                // With no target for the hammer nothing is used and no line is written, even on a
                // move where the schedule asks for one.
                if (PowerUpSchedule.HammerBefore(next) && PowerUpSchedule.HammerTarget(session) is GridCoord target)
                {
                    lines.Add($"hammer n={session.UseHammer(target).Count} over={MoveLine.Bit(session.IsGameOver)}");
                }

                // A power-up can itself end the game, for instance a shuffle to pieces that fit
                // nowhere. The break skips the move but still reaches the end line, with k at the
                // last finished move.
                if (session.IsGameOver)
                {
                    break;
                }
            }

            // Relies on a game that is not over having a move to choose; a null choice would throw
            // here.
            var choice = MovePolicy.Choose(session, policy, next)!.Value;
            var move = session.TryPlace(choice.Slot, choice.Origin);
            k = next;
            lines.Add(MoveLine.Format(k, move, session.Tray));
        }

        // Invariant culture keeps the numbers the same on every machine, as the line is compared
        // as text.
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"end moves={k} score={session.Score.Score} sets={session.Tray.SetNumber}"));
        return lines;
    }

    /// <summary>
    /// The trace ends in a line break, and dropping empty entries keeps that from adding a blank
    /// last line that Simulated does not have.
    /// </summary>
    private static List<string> Lines(StringWriter trace) =>
        [.. trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)];

    [Theory]
    [InlineData(11L, PolicyKind.Mix, false)]
    [InlineData(3L, PolicyKind.First, false)]
    [InlineData(5L, PolicyKind.Greedy, true)]
    public void SelfPlay_ThroughTheRealInput_TracesTheToolsGame_AndEndsAtTheOverlay(long seed, PolicyKind policy, bool powerUps)
    {
        var store = new MemoryKeyValueStore();
        // A well-filled wallet, in contrast to the next test, which has to get its power-ups
        // without stock or coins.
        store.SetInt(PlayerWallet.CoinsKey, 100000);
        var trace = new StringWriter();
        using var h = Start(new ClassicOptions { Seed = seed, Autoplay = policy, AutoplaySpeed = 60, PowerUps = powerUps, Trace = trace }, store);
        var expected = Simulated(seed, policy, powerUps);

        h.StepUntil(() => Screen(h).Overlay.IsVisible, 600, "the game-over overlay");
        h.StepSeconds(0.5);

        Assert.Equal(expected, Lines(trace));
        var screen = Screen(h);
        Assert.True(h.IsShown(HudView.Format(screen.Session.Score.Score)));
        Assert.Equal(1, screen.Services.Progression.Stats.ClassicGamesPlayed);
        // The store began without a best score, so this game's score becomes the best and the
        // overlay announces it.
        Assert.Equal(screen.Session.Score.Score, screen.Services.Progress.LoadBestScore());
        // A finished game must leave no save behind, or the next start would continue it.
        Assert.False(store.HasKey(ClassicGameSave.Key));
        Assert.True(h.IsShown("NEW BEST!"));
    }

    [Fact]
    public void SelfPlayWithoutStockOrCoins_WatchesTheCardForEachPowerUp_AndStillTracesTheToolsGame()
    {
        var store = new MemoryKeyValueStore();
        // Zeros are written because a missing count does not mean an empty stock: the rescue test
        // sets none and still has three bombs.
        foreach (var kind in new[] { PowerUpKind.Hammer, PowerUpKind.Shuffle, PowerUpKind.Bomb })
        {
            store.SetInt(ProgressRepository.Keys.PowerUp(kind), 0);
        }

        var trace = new StringWriter();
        using var h = Start(new ClassicOptions { Seed = 5, Autoplay = PolicyKind.Greedy, AutoplaySpeed = 60, PowerUps = true, Trace = trace }, store);

        h.StepUntil(() => Screen(h).Overlay.IsVisible, 900, "the game-over overlay");

        Assert.Equal(Simulated(5, PolicyKind.Greedy, true), Lines(trace));
        // The fallback of -1 tells a stored zero from a missing key, so this shows that each
        // shuffle gained was also spent.
        Assert.Equal(0, store.GetInt(ProgressRepository.Keys.PowerUp(PowerUpKind.Shuffle), -1));
    }

    /// <summary>
    /// "use" spends the bomb, "no thanks" declines it, and "put away" accepts it and then cancels
    /// with Esc. The last two must end alike, with the stock untouched.
    /// </summary>
    public static TheoryData<string> RescueEndings => new() { "use", "no thanks", "put away" };

    [Theory]
    [MemberData(nameof(RescueEndings))]
    public void WhenNothingFits_ABombInStockIsOfferedBeforeTheGameOverScreen(string ending)
    {
        var store = new MemoryKeyValueStore();
        // Marks the tutorial as seen, so that How to Play does not open over the game and take the
        // input.
        store.SetInt(BlockQuorvelApp.TutorialSeenKey, 1);
        using var h = Start(new ClassicOptions { StartAtOnce = true, Seed = 1 }, store);
        h.StepSeconds(0.6);
        var screen = Screen(h);
        var library = ShapeLibrary.CreateDefault();
        screen.Session.Tray.DealSet([new Piece(library.Get("O3"), 1), new Piece(library.Get("O3"), 2), new Piece(library.Get("O3"), 3)]);

        // A checkerboard with one empty 3 × 3 corner: the first square fits there, then nothing does.
        var board = screen.Session.Board;
        for (int row = 0; row < 8; row++)
        {
            for (int column = 0; column < 8; column++)
            {
                // Fills 27 cells: the 32 with an even sum less the 5 inside the corner. Any 3 × 3
                // area other than that corner holds a filled cell, and rows 0 to 2 keep gaps
                // further right, so placing the square clears no line.
                if ((row + column) % 2 == 0 && !(row < 3 && column < 3))
                {
                    board.FillCell(new GridCoord(column, row), 4);
                }
            }
        }

        // Board and tray were changed behind the view's back, so it must be redrawn before the
        // drag aims at it.
        screen.Playfield.RefreshAll();
        h.Step();
        var shape = screen.Session.Tray.Slots[0].Piece!.Shape;
        // PointerFor gives the place the pointer must reach for the held piece to snap to the
        // origin, which depends on the drag settings. Its Y runs down the board while node space
        // runs up, hence the minus below.
        var point = KeyboardAim.PointerFor(screen.Playfield.Layout!, screen.Playfield.Drag!.Settings, shape, new GridCoord(0, 0));
        var to = screen.Playfield.Board!.Node.LocalToScreen(new System.Numerics.Vector2(point.X, -point.Y));
        h.Host.Synthetic.Drag(screen.Playfield.Tray!.GetSlotRect(0).ScreenRect.Center, to, 8);
        h.Step(12);
        // Two 3 × 3 squares are left and neither fits, so the session is already over while the
        // screen still holds back the overlay to make its offer.
        Assert.True(screen.Session.IsGameOver);
        h.StepSeconds(1.5);
        Assert.True(screen.IsOfferingRescue);
        Assert.True(h.IsShown("Nothing fits. Use a bomb?"));
        Assert.False(screen.Overlay.IsVisible, "the offer comes before the game-over screen");

        // "put away" also presses USE; it parts from "use" only afterwards, when Esc is pressed in
        // place of a cell.
        h.Click(ending == "no thanks" ? "NO THANKS" : "USE");
        h.Step(2);
        if (ending == "use")
        {
            Assert.True(screen.PowerUps.IsArmed);
            var cell = screen.Playfield.Board.Node.LocalToScreen(ToLocal(screen.Playfield.Layout!.GetCellCenter(new GridCoord(5, 5))));
            h.Host.Synthetic.Click(cell);
            h.StepSeconds(1.5);
            // The bomb takes the session out of its game-over state, and the stock falls from 3 to
            // 2.
            Assert.False(screen.Session.IsGameOver, "the blast made room for a square");
            Assert.False(screen.Overlay.IsVisible);
            Assert.Equal(2, screen.Services.Progress.LoadPowerUpCount(PowerUpKind.Bomb));
            return;
        }

        if (ending == "put away")
        {
            Assert.True(screen.PowerUps.IsArmed);
            // Esc disarms the bomb without spending it, so the count below is still 3 and the
            // game-over screen follows.
            h.Host.Headless!.PressKey(Key.Escape);
            h.Step(2);
        }

        h.StepUntil(() => screen.Overlay.IsVisible, 3, "the game-over screen");
        Assert.True(screen.Session.IsGameOver);
        Assert.Equal(3, screen.Services.Progress.LoadPowerUpCount(PowerUpKind.Bomb));
        Assert.Equal(1, screen.Services.Progression.Stats.ClassicGamesPlayed);
    }

    /// <summary>
    /// Flips Y from the layout's downward axis to the node's upward one: (100, 40) becomes (100,
    /// -40).
    /// </summary>
    private static System.Numerics.Vector2 ToLocal(Float2 point) => new(point.X, -point.Y);

    [Fact]
    public void TheMenusClassicButton_OpensAGameThatTheMouseCanPlay_AndEscPutsAPieceBackThenGoesHome()
    {
        using var h = new AppHarness();
        h.Click("CLASSIC");
        var screen = Screen(h);
        Assert.Same(screen, h.App.CurrentScreen);
        h.StepSeconds(0.5);
        // Esc is pressed only when something lies over the game. Without that condition it would
        // leave for the menu, as the end of this test shows.
        if (!screen.Playfield.InputEnabled || h.IsShown("HOW TO PLAY"))
        {
            h.Host.Headless!.PressKey(Key.Escape);
            h.Step(2);
        }

        var piece = screen.Session.Tray.Slots[0].Piece!.Shape;
        // The board of a new game is empty, so there is at least one valid origin to take.
        var origin = PlacementAnalyzer.FindValidOrigins(screen.Session.Board, piece)[0];
        var point = KeyboardAim.PointerFor(screen.Playfield.Layout!, screen.Playfield.Drag!.Settings, piece, origin);
        var to = screen.Playfield.Board!.Node.LocalToScreen(new System.Numerics.Vector2(point.X, -point.Y));
        h.Host.Synthetic.Drag(screen.Playfield.Tray!.GetSlotRect(0).ScreenRect.Center, to, 8);
        h.Step(12);
        Assert.Equal(1, screen.Game.MoveCount);
        Assert.True(h.IsShown(HudView.Format(screen.Session.Score.Score)));

        // The pause button opens the settings over the game; keys then leave the game alone, Esc closes it.
        h.ClickNode(screen.Hud.Node.Find("Pause")!);
        h.StepSeconds(0.5);
        h.Host.Headless!.Type("1");
        h.Step();
        // DraggedSlot is -1 while nothing is held and otherwise the index of the slot the piece
        // came from.
        Assert.Equal(-1, screen.Playfield.DraggedSlot);
        h.Host.Headless.PressKey(Key.Escape);
        h.StepSeconds(0.5);
        Assert.Same(screen, h.App.CurrentScreen);

        // It is the pause screen: RESUME goes back to the game as it was.
        h.ClickNode(screen.Hud.Node.Find("Pause")!);
        h.StepUntilShown("PAUSED", 1);
        h.Click("RESUME");
        h.StepSeconds(0.5);
        Assert.False(h.App.SettingsWindow!.IsOpen);
        Assert.Same(screen, h.App.CurrentScreen);
        Assert.Equal(1, screen.Game.MoveCount);

        // Esc while a piece is held puts the piece back and stays; a second Esc goes home.
        h.Host.Headless!.PressPointer(screen.Playfield.Tray!.GetSlotRect(1).ScreenRect.Center);
        h.Step();
        Assert.Equal(1, screen.Playfield.DraggedSlot);
        h.Host.Headless.PressKey(Key.Escape);
        h.Step(2);
        Assert.Equal(-1, screen.Playfield.DraggedSlot);
        Assert.Same(screen, h.App.CurrentScreen);
        // The pointer is still down after Esc has put the piece back, so its release must not
        // place anything; the move count stays at 1.
        h.Host.Headless.ReleasePointer(new System.Numerics.Vector2(5, 5));
        h.Step();
        Assert.Equal(1, screen.Game.MoveCount);

        h.Host.Headless.PressKey(Key.Escape);
        h.Step(2);
        Assert.Same(h.App.MainMenu, h.App.CurrentScreen);
    }

    [Fact]
    public void TheBoardBuiltAheadOnTheMenu_StartsNoGame_AndTheShowingPlaysAsOneBuiltThen()
    {
        using var h = new AppHarness();
        var screen = Screen(h);
        // The classic screen exists from the start, but its board appears only after some frames
        // on the menu, while the session remains unstarted.
        h.StepUntil(() => screen.Playfield.Board is not null, 10, "the board built while the menu shows");
        Assert.False(screen.IsShown);
        Assert.Same(h.App.MainMenu, h.App.CurrentScreen);
        Assert.False(screen.Session.IsStarted);
        var board = screen.Playfield.Board;

        // A gift between the building and the showing: the bar shows the count as it is at the showing.
        screen.Services.Progress.SavePowerUpCount(PowerUpKind.Bomb, 7);
        h.Click("CLASSIC");
        h.StepSeconds(0.5);
        if (!screen.Playfield.InputEnabled || h.IsShown("HOW TO PLAY"))
        {
            h.Host.Headless!.PressKey(Key.Escape);
            h.Step(2);
        }

        // The same instance must still be in place, which proves that showing the screen reused
        // the board and did not build another.
        Assert.Same(board, screen.Playfield.Board);
        Assert.True(screen.Session.IsStarted);
        Assert.Equal("7", screen.PowerUps.Slots.Single(s => s.Kind == PowerUpKind.Bomb).Count.Text);
        var piece = screen.Session.Tray.Slots[0].Piece!.Shape;
        var origin = PlacementAnalyzer.FindValidOrigins(screen.Session.Board, piece)[0];
        var point = KeyboardAim.PointerFor(screen.Playfield.Layout!, screen.Playfield.Drag!.Settings, piece, origin);
        var to = screen.Playfield.Board!.Node.LocalToScreen(new System.Numerics.Vector2(point.X, -point.Y));
        h.Host.Synthetic.Drag(screen.Playfield.Tray!.GetSlotRect(0).ScreenRect.Center, to, 8);
        h.Step(12);
        Assert.Equal(1, screen.Game.MoveCount);
        // One piece on an empty board completes no line, so the filled cells are exactly the
        // piece's own.
        Assert.Equal(piece.CellCount, screen.Session.Board.FilledCellCount);
    }

    [Fact]
    public void AnInterruptedGame_ContinuesExactlyOnTheNextStart_AndAnUnreadableOneIsDropped()
    {
        var store = new MemoryKeyValueStore();
        // The uninterrupted game serves as the reference that the two partial traces must add up
        // to.
        var whole = Simulated(21, PolicyKind.Mix, false);
        var first = new StringWriter();
        using (var h = Start(new ClassicOptions { Seed = 21, Autoplay = PolicyKind.Mix, AutoplaySpeed = 60, Trace = first }, store))
        {
            // Leaving the block disposes the app in mid-game, so only what was saved to the store
            // reaches the next one.
            h.StepUntil(() => Screen(h).Game.MoveCount >= 12, 60, "twelve moves");
        }

        var second = new StringWriter();
        // The seed differs on purpose: if the save were ignored, game 999 would be played and the
        // joined trace would not match.
        using (var h = Start(new ClassicOptions { Seed = 999, Autoplay = PolicyKind.Mix, AutoplaySpeed = 60, Trace = second }, store))
        {
            h.StepUntil(() => Screen(h).Overlay.IsVisible, 600, "the game-over overlay");
        }

        var lines = Lines(first);
        // A move line starts with its number. If the second trace starts at 13, the first 12 lines
        // of the first are kept; if the save lagged and it starts at 12, only 11 are, so the
        // replayed move is not counted twice.
        var resumedAt = int.Parse(Lines(second)[0].Split(' ')[0], CultureInfo.InvariantCulture);
        Assert.Equal(whole, lines.Take(resumedAt - 1).Concat(Lines(second)));

        store.SetString(ClassicGameSave.Key, "QVCG1|1|2|3");
        // The coins are there to show that dropping an unreadable game leaves the rest of the
        // store alone.
        store.SetInt(PlayerWallet.CoinsKey, 77);
        using (var h = Start(new ClassicOptions(), store))
        {
            h.Step(3);
            // Matches the app's own warning text, so rewording that message means changing this
            // line too.
            Assert.Contains(h.Warnings, w => w.Contains("klasik oyun", StringComparison.Ordinal));
            Assert.Equal(0, Screen(h).Game.MoveCount);
            Assert.True(Screen(h).Session.IsStarted);
            Assert.Equal(77, store.GetInt(PlayerWallet.CoinsKey, 0));
        }
    }

    [Fact]
    public void AtGameOver_ReviveOnceForAVideo_HomeAndBackKeepsTheOverlay_ReplayStartsFresh()
    {
        var ads = new SimulatedAdsService();
        var store = new MemoryKeyValueStore();
        using var h = Start(new ClassicOptions { Seed = 8, Autoplay = PolicyKind.First, AutoplaySpeed = 60 }, store, ads);
        var screen = Screen(h);
        h.StepUntil(() => screen.Overlay.IsVisible, 600, "the game-over overlay");
        h.StepSeconds(0.5);
        Assert.True(screen.Overlay.IsReviveShown);

        // The centre is taken before the first click, as that click may already change the
        // overlay.
        var revive = screen.Overlay.ReviveButton.Node.ScreenRect.Center;
        h.Host.Headless!.Click(revive);
        // A second click with no frame between must not show a second video.
        h.Host.Headless.Click(revive);
        h.Step(2);
        Assert.Equal(1, ads.RewardedShown);
        Assert.False(screen.Session.IsGameOver);
        // The game goes on after the revive, so there is a save again, unlike after a final game
        // over.
        Assert.True(store.HasKey(ClassicGameSave.Key));

        // Autoplay is still on and carries the revived game to its second end, where no further
        // revive is offered.
        h.StepUntil(() => screen.Overlay.IsVisible, 600, "the second game over");
        h.StepSeconds(0.5);
        Assert.False(screen.Overlay.IsReviveShown);
        Assert.Equal(1, ads.RewardedShown);
        Assert.Equal(1, screen.Services.Progression.Stats.ClassicGamesPlayed); // the revived game is one game
        var score = HudView.Format(screen.Session.Score.Score);

        h.Host.Headless!.PressKey(Key.Escape);
        h.Step(2);
        Assert.Same(h.App.MainMenu, h.App.CurrentScreen);
        // Shows the same screen object again without going through the menu button; the finished
        // game and its overlay must have been kept.
        h.App.ShowScreen(screen);
        h.StepSeconds(0.5);
        Assert.True(screen.Overlay.IsVisible);
        Assert.Equal(score, screen.Overlay.Score.Text);

        h.ClickNode(screen.Overlay.Node.FindPath("Panel/Replay")!);
        // Checked without stepping a frame, so Replay has to reset the game and hide the overlay
        // within the click itself.
        Assert.False(screen.Overlay.IsVisible);
        Assert.Equal(0, screen.Session.Score.Score);
        Assert.Equal(0, screen.Game.MoveCount);
        Assert.True(screen.Playfield.InputEnabled);
    }
}
