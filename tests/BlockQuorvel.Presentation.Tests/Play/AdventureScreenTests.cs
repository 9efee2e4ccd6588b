/*
 * Plays adventure levels through the whole app in AppHarness: from the map into a level, through
 * its moves, to the complete or failed overlay and back. Start builds the app on a store with the
 * tutorial marked as seen and on a level pack, either the generated easy one or the shipped one.
 * PlayOut and ToolAttempt both choose moves with MovePolicy, so attempts can be repeated and
 * compared. Tests that need a certain level open first prepare the store with StoreWithLevelsDone.
 */
using System.Globalization;
using System.Text;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Play;

[Collection(App.ArtSourceCollection.Name)]
public sealed class AdventureScreenTests
{
    // Twelve easy levels (one line or a low score wins), so the daily challenge (level 11 or 12 here) is one too.
    private static readonly string EasyPack = BuildPack(12);

    private static string BuildPack(int count)
    {
        var text = new StringBuilder();
        for (var n = 1; n <= count; n++)
        {
            // Odd levels ask for one line and even ones for 20 points, with seed 31 times the
            // number: level 2 has seed 62 and a score goal. The failed-level test replaces the
            // first lines of level 1 by exact text, so a change of layout here must be made there
            // too.
            text.Append(CultureInfo.InvariantCulture, $"level {n}\nseed {n * 31}\n")
                .Append(n % 2 == 0 ? "goal score 20\n" : "goal lines 1\n")
                .Append("stars 60 400\ngrid\n")
                .Append("I.......\n........\n........\n........\n........\n........\n........\n.......H\nend\n\n");
        }

        return text.ToString();
    }

    private static string ResourcesWith(string pack)
    {
        // The random part of the name keeps tests from sharing a pack directory.
        var dir = Path.Combine(Path.GetTempPath(), "qv-adv-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Levels"));
        File.WriteAllText(Path.Combine(dir, "Levels", "adventure.txt"), pack);
        return dir;
    }

    private static string ShippedResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Climbs from the test binaries until one directory holds both the pack and the
            // solution, so a copy of the resources lower down is not mistaken for the shipped
            // ones.
            if (File.Exists(Path.Combine(dir.FullName, "resources", "Levels", "adventure.txt")) && File.Exists(Path.Combine(dir.FullName, "BlockQuorvel.sln")))
            {
                return Path.Combine(dir.FullName, "resources");
            }
        }

        throw new InvalidOperationException("The shipped level pack was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Null ads are passed on as null and not as a factory that returns null. The default store is
    /// empty, so only level 1 is open.
    /// </summary>
    private static AppHarness Start(string resources, IKeyValueStore? store = null, AdventureOptions? options = null, SimulatedAdsService? ads = null, ManualClock? clock = null) =>
        new(store: TutorialSeen(store ?? new MemoryKeyValueStore()), clock: clock, ads: ads is null ? null : () => ads, configure: c => c with
        {
            Resources = new ResourceFiles(resources),
            Adventure = options ?? AdventureOptions.Default,
        });

    private static IKeyValueStore TutorialSeen(IKeyValueStore store)
    {
        // Writes to the caller's own store and returns that same one, so a test can go on reading
        // saves and counts from the store it passed in.
        store.SetInt(BlockQuorvelApp.TutorialSeenKey, 1);
        return store;
    }

    private static AdventureLevelScreen Level(AppHarness h) => (AdventureLevelScreen)h.App.AdventureLevel!;

    private static AdventureMapScreen Map(AppHarness h) => (AdventureMapScreen)h.App.AdventureMap!;

    // Plays the current attempt to its end with the tool's policy, straight on the session.
    private static void PlayOut(AppHarness h, PolicyKind policy = PolicyKind.Greedy)
    {
        // Requires a level already on screen. Moves go straight to the session, without a drag,
        // and the loop ends when the adventure is decided or the policy finds no move.
        var game = Level(h).Game!;
        var k = 0;
        while (game.Adventure.State == AdventureState.Playing && MovePolicy.Choose(game.Session, policy, ++k, 0, game.Adventure.Goals) is { } choice)
        {
            game.Session.TryPlace(choice.Slot, choice.Origin);
        }

        // The overlay appears only after ResultDelay, so time is stepped past it, with 1.5 seconds
        // to spare, before callers look at it.
        h.StepSeconds(AdventureLevelScreen.ResultDelay + 1.5);
    }

    // The command-line tool's attempt: the same loop, policy and lines as its adventure command.
    private static List<string> ToolAttempt(LevelDefinition level, PolicyKind policy)
    {
        var lines = new List<string>();
        var adventure = new AdventureSession(level, ShapeLibrary.CreateDefault());
        adventure.Start();
        var k = 0;
        while (adventure.State == AdventureState.Playing && MovePolicy.Choose(adventure.Session, policy, k + 1, 0, adventure.Goals) is { } choice)
        {
            // Counted only once a choice exists, so k ends as the number of moves made. The policy
            // is given k + 1, which numbers moves from 1 as PlayOut does.
            k++;
            var move = adventure.Session.TryPlace(choice.Slot, choice.Origin);
            // The goals are formatted by the screen's own GoalsText, so this part of the line
            // follows any change made to it there.
            lines.Add(MoveLine.Format(k, move, adventure.Session.Tray) + " goals=" + AdventureLevelScreen.GoalsText(adventure.Goals));
            if (adventure.State == AdventureState.Completed)
            {
                lines.Add($"completed stars={adventure.EarnedStars}");
            }
            else if (adventure.State == AdventureState.Failed)
            {
                lines.Add("failed");
            }
        }

        lines.Add(string.Create(CultureInfo.InvariantCulture, $"end state={adventure.State} moves={k} score={adventure.Session.Score.Score}"));
        return lines;
    }

    private static IKeyValueStore StoreWithLevelsDone(int below)
    {
        var store = new MemoryKeyValueStore();
        var progress = new ProgressRepository(store);
        // The bound is exclusive: 3 records one star each for levels 1 and 2 and leaves level 3 as
        // the next to play, while 1 records nothing.
        for (var n = 1; n < below; n++)
        {
            progress.RecordLevelResult(n, 1);
        }

        return store;
    }

    [Theory]
    [InlineData(1, PolicyKind.Greedy)]
    [InlineData(4, PolicyKind.Mix)]
    [InlineData(7, PolicyKind.First)]
    [InlineData(12, PolicyKind.Greedy)]
    public void SelfPlay_FromTheMap_TracesTheToolsAttempt(int number, PolicyKind policy)
    {
        var resources = ShippedResources();
        var trace = new StringWriter();
        // No level number is passed to the app. With the levels below recorded as done, self-play
        // from the map has to pick this one by itself.
        using var h = Start(resources, StoreWithLevelsDone(number), new AdventureOptions { Start = AdventureStart.Map, Autoplay = policy, AutoplaySpeed = 60, Trace = trace });
        var level = LevelCatalog.FromText(File.ReadAllText(Path.Combine(resources, "Levels", "adventure.txt"))).Get(number);

        // The leading line break makes sure a whole line starting with "end" is found and not the
        // same word inside another line.
        h.StepUntil(() => trace.ToString().Contains("\nend ", StringComparison.Ordinal), 300, "the first attempt to end");

        var lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var end = Array.FindIndex(lines, l => l.StartsWith("end ", StringComparison.Ordinal));
        Assert.Equal($"level {number}", lines[0]);
        Assert.Equal(ToolAttempt(level, policy), lines[1..(end + 1)]);
    }

    [Fact]
    public void WinningALevel_RecordsStarsAndBestBeforeTheOverlay_PaysTheFirstClearMore_AndOpensTheNextLevel()
    {
        var store = new MemoryKeyValueStore();
        using var h = Start(ResourcesWith(EasyPack), store);
        h.Click("Adventure");
        h.StepUntilShown("LEVEL 1");
        h.Click("Play");
        var screen = Level(h);
        Assert.Equal(1, screen.CurrentLevel);
        Assert.Equal("1 line", screen.Hud.Counters.Single().Label.Text);

        var wallet = h.App.Services.Progression.Wallet;
        var before = wallet.TotalPoints;
        // Taken before the attempt, so the higher count checked below shows that the store was
        // saved during it.
        var saves = store.SaveCount;
        PlayOut(h);

        var stars = screen.Adventure!.EarnedStars;
        var progress = h.App.Services.Progress;
        Assert.Equal(stars, progress.GetLevelStars(1));
        // Recording 0 serves as a read: it cannot beat the stored best, so the call returns the
        // score the win left there.
        Assert.Equal(screen.Game!.Session.Score.Score, progress.RecordLevelBest(1, 0));
        Assert.True(store.SaveCount > saves, "the result is flushed");
        Assert.Equal(AdventureHud.DoneColor, screen.Hud.Counters.Single().Label.Color);
        Assert.True(screen.Complete.IsShown);
        Assert.Equal(stars, screen.Complete.LitStars);
        Assert.True(screen.Complete.NextButton.Node.ActiveSelf);
        // One level of chapter 1 is done out of its ten; levels 11 and 12 of the pack belong to
        // chapter 2.
        Assert.Contains("Chapter 1: 1/10", h.ShownTexts());
        var firstClear = wallet.TotalPoints - before;

        // The same stars again pay only the replay's points.
        screen.Play(1);
        // Read again after the first win, so the second difference holds only what the replay
        // paid.
        before = wallet.TotalPoints;
        PlayOut(h);
        // The comparison of payments needs equal stars in both attempts, or a better result could
        // add points of its own to the replay.
        Assert.Equal(stars, screen.Adventure!.EarnedStars);
        var replay = wallet.TotalPoints - before;
        Assert.True(firstClear > replay, $"first clear {firstClear} should pay more than a replay {replay}");

        h.ClickNode(screen.Complete.MapButton.Node);
        Assert.Same(h.App.AdventureMap, h.App.CurrentScreen);
        // The map moves on to the level the win has just opened, not the one played last.
        Assert.Equal(2, Map(h).SelectedLevel);
        Assert.Equal(LevelNodeState.Active, Map(h).Model.Get(2).State);
    }

    [Fact]
    public void NextLevel_OnTheCompleteOverlay_PlaysTheLevelAfterTheOneWon()
    {
        using var h = Start(ResourcesWith(EasyPack), new MemoryKeyValueStore());
        h.Click("Adventure");
        h.StepUntilShown("LEVEL 1");
        h.Click("Play");
        var screen = Level(h);
        PlayOut(h);
        Assert.True(screen.Complete.IsShown);

        h.ClickNode(screen.Complete.NextButton.Node);
        h.StepSeconds(0.5);

        Assert.False(screen.Complete.IsShown);
        Assert.Equal(2, screen.CurrentLevel);
        // The screen's number and the running attempt are checked apart, since a new number over
        // an old attempt would otherwise pass.
        Assert.Equal(2, screen.Adventure!.Level.Number);
        Assert.Equal(0, screen.Game!.Session.Score.Score);
        Assert.Same(screen, h.App.CurrentScreen);
    }

    [Fact]
    public void TheGoalCounters_FollowTheMoves()
    {
        // Level 1 is recorded as done so that level 2 opens; being even, it has the score goal of
        // 20.
        using var h = Start(ResourcesWith(EasyPack), StoreWithLevelsDone(2));
        h.App.PlayLevel(2);
        h.Step(2);
        var screen = Level(h);
        var counter = screen.Hud.Counters.Single();
        Assert.Equal(LevelGoalType.ReachScore, counter.Type);
        Assert.Equal("0/20", counter.Label.Text);
        var game = screen.Game!;
        var choice = MovePolicy.Choose(game.Session, PolicyKind.First, 1)!.Value;
        var move = game.Session.TryPlace(choice.Slot, choice.Origin);
        h.Step(1);
        // The counter stops at its target: a move that brings the total to 35 would read 20/20,
        // and one that brings it to 9 reads 9/20.
        Assert.Equal($"{Math.Min(move.TotalScore, 20)}/20", counter.Label.Text);
    }

    [Fact]
    public void TheDailyChallenge_PaysOncePerDay_AndRetryKeepsItDaily()
    {
        // Both the daily reward and the streak depend on the date, so the test moves the clock by
        // hand.
        var clock = new ManualClock(new DateTime(2026, 3, 14, 10, 0, 0));
        using var h = Start(ResourcesWith(EasyPack), clock: clock);
        h.App.PlayDaily();
        var screen = Level(h);
        Assert.True(screen.IsDaily);
        Assert.InRange(screen.CurrentLevel, 11, 12);
        // The band names the challenge, not the level it replays.
        Assert.Equal("Daily\nChallenge", screen.Node.FindDescendant("AdventureHud")!.GetComponent<AdventureHud>()!.LevelLabel.Text);
        var progress = h.App.Services.Progress;
        PlayOut(h);
        Assert.Contains("Daily challenge cleared! Streak: 1", h.ShownTexts());
        Assert.True(screen.Complete.Chips.ChildCount > 0);
        // A daily win offers no next level.
        Assert.False(screen.Complete.NextButton.Node.ActiveSelf);
        // The level that the challenge borrows gets no stars from it, so the daily cannot advance
        // the map.
        Assert.Equal(0, progress.GetLevelStars(screen.CurrentLevel));

        screen.Replay();
        Assert.True(screen.IsDaily);
        PlayOut(h);
        Assert.Contains("Daily challenge replay (reward already claimed)", h.ShownTexts());
        // The second win on the same date is recognised as a replay, and no reward chips are
        // shown.
        Assert.Equal(0, screen.Complete.Chips.ChildCount);

        // A new date makes the challenge pay again, and as it directly follows the last win the
        // streak goes from 1 to 2.
        clock.AddDays(1);
        h.App.PlayDaily();
        PlayOut(h);
        Assert.Contains("Daily challenge cleared! Streak: 2", h.ShownTexts());
    }

    [Fact]
    public void ALockedLevel_DoesNotOpen()
    {
        using var h = Start(ResourcesWith(EasyPack));
        h.Click("Adventure");
        h.Step(2);
        var map = Map(h);
        // The ring's place is kept because a wrong click could move it even if the selected number
        // stayed the same.
        var ring = map.SelectionRing.Node.AnchoredPosition;
        h.ClickNode(map.NodeOf(3)!);
        h.Step(20);
        Assert.Equal(1, map.SelectedLevel);
        Assert.Equal(ring, map.SelectionRing.Node.AnchoredPosition);

        // Nor does a level outside the catalog: the player lands on the map.
        h.App.PlayLevel(99);
        h.Step(2);
        Assert.Same(map, h.App.CurrentScreen);

        h.ClickNode(map.PlayButton.Node);
        Assert.Equal(1, Level(h).CurrentLevel);
    }

    [Fact]
    public void TheChapterPicture_LiesBehindTheScreens_WhileALevelOfItsChapterIsShown()
    {
        using var h = Start(ResourcesWith(EasyPack));
        // 4 by 8 pixels need exactly the 32 colours given.
        var texture = new Texture("bg", 4, 8, new Color32[32]);
        // Answers for chapter 1 only; null for any other name is what makes chapter 2 fall back to
        // drawn scenery.
        SpriteFactory.UseArtSource(name => name == "Art/bg_chapter_1" ? texture : null);
        try
        {
            h.App.PlayLevel(1);
            h.Step(2);
            var picture = Level(h).ChapterPicture!.Node;
            var canvas = h.App.Canvas!;
            Assert.Same(canvas.Canvas, picture.Parent);
            // The picture is a child of the canvas and not of the safe area. Standing directly
            // before the safe area among its siblings puts it behind the screens.
            Assert.Equal(canvas.SafeArea.SiblingIndex - 1, picture.SiblingIndex);
            Assert.True(picture.ActiveInHierarchy);

            Level(h).OnBack();
            h.Step(1);
            Assert.False(picture.ActiveSelf);

            // Chapter 2 has no picture: none is shown, and its scenery is drawn behind the level instead.
            Assert.False(Level(h).Scenery is { Node.ActiveSelf: true });
            // Level 11 is the first of chapter 2, as a chapter has ten levels.
            Level(h).Play(11);
            h.Step(1);
            Assert.False(picture.ActiveSelf);
            Assert.Equal(2, Level(h).Scenery!.Chapter);
            Assert.True(Level(h).Scenery!.Node.ActiveInHierarchy);
            // Index 0 draws the scenery before its siblings, so the rest of the level lies on top
            // of it.
            Assert.Equal(0, Level(h).Scenery!.Node.SiblingIndex);
        }
        finally
        {
            // The source is static and outlives this test, so it is put back even when an
            // assertion fails; other tests would otherwise get this picture.
            SpriteFactory.UseArtSource(static _ => null);
        }
    }

    [Fact]
    public void AnInterruptedAttempt_ContinuesExactlyWhereItWas()
    {
        var resources = ShippedResources();
        var store = StoreWithLevelsDone(3);
        string saved;
        // Disposing this harness in the middle of the attempt is the interruption. Only the store
        // is carried over to the second one.
        using (var h = Start(resources, store, new AdventureOptions { Start = AdventureStart.Map, Autoplay = PolicyKind.Mix, AutoplaySpeed = 30 }))
        {
            // The state is checked along with the count, because an attempt that ended on its
            // third move would leave nothing to continue.
            h.StepUntil(() => Level(h).Game is { MoveCount: >= 3 } g && g.Adventure.State == AdventureState.Playing, 60, "three moves");
            saved = store.GetString(AdventureGameSave.Key, null)!;
            // The stored text matches the running game at this point, so the save has kept up with
            // the moves and does not wait for the app to close.
            Assert.Equal(Level(h).Game!.Save(), saved);
        }

        using var again = Start(resources, store);
        again.Click("Adventure");
        again.Step(2);
        Assert.Equal(3, Map(again).SelectedLevel);
        again.ClickNode(Map(again).PlayButton.Node);
        var game = Level(again).Game!;
        // Comparing the saved texts covers everything the save holds, not just the score or the
        // move count.
        Assert.Equal(saved, game.Save());
        Assert.True(game.MoveCount >= 3);
        // The second run has no autoplay, so the continued level must accept the player's input.
        Assert.True(Level(again).Playfield.InputEnabled);
    }

    [Fact]
    public void LeavingForTheMap_AndPlayingTheSameLevel_GoesOnWithTheAttempt_AnotherLevelStartsAfresh()
    {
        using var h = Start(ResourcesWith(EasyPack), StoreWithLevelsDone(3));
        h.App.PlayLevel(2);
        h.Step(2);
        var screen = Level(h);
        var game = screen.Game!;
        var choice = MovePolicy.Choose(game.Session, PolicyKind.First, 1)!.Value;
        game.Session.TryPlace(choice.Slot, choice.Origin);

        h.ClickNode(h.App.Canvas!.Content.FindPath("AdventureLevel/HudArea/AdventureHud/Back")!);
        Assert.Same(h.App.AdventureMap, h.App.CurrentScreen);
        Assert.Equal(2, Map(h).SelectedLevel);
        h.ClickNode(Map(h).PlayButton.Node);
        // The same object means the attempt was kept in memory; one rebuilt from the save would
        // fail here.
        Assert.Same(game, screen.Game);

        h.App.ShowAdventureMap();
        h.App.PlayLevel(1);
        // Choosing another level drops the attempt in progress.
        Assert.NotSame(game, screen.Game);
        Assert.Equal(1, screen.CurrentLevel);
    }

    [Fact]
    public void AFailedLevel_RevivesOnce_ThenRetryStartsAfresh()
    {
        var ads = new SimulatedAdsService();
        // A level that cannot be won: a score goal far out of reach.
        var pack = EasyPack.Replace("level 1\nseed 31\ngoal lines 1", "level 1\nseed 31\ngoal score 900000", StringComparison.Ordinal);
        // No power-ups in stock, so nothing is offered before the level-failed screen.
        var store = new MemoryKeyValueStore();
        foreach (var kind in Enum.GetValues<PowerUpKind>())
        {
            // Zero has to be written out: a store without these keys starts with power-ups, as the
            // rescue test below shows with its three bombs.
            store.SetInt(ProgressRepository.Keys.PowerUp(kind), 0);
        }

        using var h = Start(ResourcesWith(pack), store, ads: ads);
        h.App.PlayLevel(1);
        h.Step(2);
        var screen = Level(h);
        // The goal of 900000 is out of reach, so the loop can only end when nothing fits any more.
        PlayOut(h, PolicyKind.First);
        Assert.True(screen.Failed.IsVisible);
        Assert.True(screen.Failed.IsReviveShown);
        Assert.Contains("OUT OF MOVES", h.ShownTexts());
        Assert.Contains("RETRY", h.ShownTexts());

        h.ClickNode(screen.Failed.ReviveButton.Node);
        // The revive does not take effect on the click itself, so up to 10 seconds are allowed for
        // the overlay to go away.
        h.StepUntil(() => !screen.Failed.IsVisible, 10, "the revive");
        Assert.Equal(AdventureState.Playing, screen.Adventure!.State);
        Assert.True(screen.Playfield.InputEnabled);

        // Goes on with the revived attempt, whose one revive is now spent, so the second failure
        // offers none.
        PlayOut(h, PolicyKind.First);
        Assert.True(screen.Failed.IsVisible);
        Assert.False(screen.Failed.IsReviveShown);

        var first = screen.Game;
        h.Click("RETRY");
        Assert.NotSame(first, screen.Game);
        Assert.Equal(1, screen.CurrentLevel);
        Assert.Equal(0, screen.Game!.Session.Score.Score);
    }

    /// <summary>
    /// "use" spends the bomb, "no thanks" declines the offer, and "put away" accepts it but cancels
    /// before a cell is chosen.
    /// </summary>
    public static TheoryData<string> RescueEndings => new() { "use", "no thanks", "put away" };

    [Theory]
    [MemberData(nameof(RescueEndings))]
    public void WhenNothingFits_ABombInStockIsOfferedBeforeTheLevelFailedScreen(string ending)
    {
        // The grid is empty and the goal out of reach, so the test alone decides what lies on the
        // board and how the level ends.
        var pack = "level 1\nseed 31\ngoal score 900000\nstars 60 400\ngrid\n" + string.Concat(Enumerable.Repeat("........\n", 8)) + "end\n";
        var trace = new StringWriter();
        using var h = Start(ResourcesWith(pack), options: new AdventureOptions { Trace = trace });
        h.App.PlayLevel(1);
        h.Step(2);
        var screen = Level(h);
        var session = screen.Game!.Session;
        var library = ShapeLibrary.CreateDefault();
        // Replaces the dealt tray with three 3 × 3 squares, so that after the first one is placed
        // the remaining two have nowhere to go.
        session.Tray.DealSet([new Piece(library.Get("O3"), 1), new Piece(library.Get("O3"), 2), new Piece(library.Get("O3"), 3)]);

        // A checkerboard with one empty 3 × 3 corner: the first square fits there, then nothing does.
        for (int row = 0; row < 8; row++)
        {
            for (int column = 0; column < 8; column++)
            {
                // Cells with an even sum are filled outside the corner: column 4, row 0 is filled
                // and column 3, row 0 stays empty. Any other 3 × 3 area then contains a filled
                // cell, and the gaps keep the placed square from completing a line.
                if ((row + column) % 2 == 0 && !(row < 3 && column < 3))
                {
                    session.Board.FillCell(new GridCoord(column, row), 4);
                }
            }
        }

        // The cells were filled directly on the board and not by moves, so the view is brought up
        // to date before the drag.
        screen.Playfield.RefreshAll();
        h.Step();
        // The pointer's place is worked out from the drag settings and the shape so that the piece
        // lands on cell 0, 0. Y is negated below because the layout counts downwards and node
        // coordinates upwards.
        var point = KeyboardAim.PointerFor(screen.Playfield.Layout!, screen.Playfield.Drag!.Settings, session.Tray.Slots[0].Piece!.Shape, new GridCoord(0, 0));
        var to = screen.Playfield.Board!.Node.LocalToScreen(new System.Numerics.Vector2(point.X, -point.Y));
        h.Host.Synthetic.Drag(screen.Playfield.Tray!.GetSlotRect(0).ScreenRect.Center, to, 8);
        h.Step(12);
        Assert.True(session.IsGameOver);
        h.StepSeconds(1.5);
        Assert.True(screen.IsOfferingRescue);
        Assert.True(h.IsShown("Nothing fits. Use a bomb?"));
        Assert.False(screen.Failed.IsVisible, "the offer comes before the level-failed screen");
        // The session is over, yet the level is not reported as failed while the offer stands.
        Assert.DoesNotContain("failed", trace.ToString().Split('\n'));

        // "put away" presses USE as well; it parts from "use" only at the Escape key further down.
        h.Click(ending == "no thanks" ? "NO THANKS" : "USE");
        h.Step(2);
        if (ending == "use")
        {
            Assert.True(screen.PowerUps.IsArmed);
            // Cell 5, 5 lies well inside the checkerboard, so the blast clears enough filled cells
            // for one of the remaining squares.
            var center = screen.Playfield.Layout!.GetCellCenter(new GridCoord(5, 5));
            h.Host.Synthetic.Click(screen.Playfield.Board.Node.LocalToScreen(new System.Numerics.Vector2(center.X, -center.Y)));
            h.StepSeconds(1.5);
            Assert.False(session.IsGameOver, "the blast made room for a square");
            Assert.Equal(AdventureState.Playing, screen.Adventure!.State);
            Assert.False(screen.Failed.IsVisible);
            Assert.True(screen.Playfield.InputEnabled);
            // The stock goes from 3 to 2 once the bomb has gone off.
            Assert.Equal(2, screen.Services.Progress.LoadPowerUpCount(PowerUpKind.Bomb));
            return;
        }

        if (ending == "put away")
        {
            Assert.True(screen.PowerUps.IsArmed);
            // Escape puts the armed bomb away, and the level then fails just as if the offer had
            // been declined.
            h.Host.Headless!.PressKey(Key.Escape);
            h.Step(2);
        }

        h.StepUntil(() => screen.Failed.IsVisible, 3, "the level-failed screen");
        Assert.False(screen.IsOfferingRescue);
        Assert.Equal(AdventureState.Failed, screen.Adventure!.State);
        // Arming alone costs nothing: the stock is still 3 whether the bomb was declined or put
        // away.
        Assert.Equal(3, screen.Services.Progress.LoadPowerUpCount(PowerUpKind.Bomb));
        // Failure is traced exactly once, after the offer is over, even though the session had
        // ended before it.
        Assert.Single(trace.ToString().Split('\n'), line => line == "failed");
    }
}
