/*
 * Runs the whole app headlessly and checks the adventure map: the winding path of levels, its
 * pooled nodes, chapter banners and scenery, the selection, and artwork that replaces the drawn
 * shapes. A test calls Start, which writes a generated level pack to a temporary folder, points
 * the app's resources at it and clicks through to the map; Map then returns the open screen.
 * Progress comes from a store filled by Stars before the app starts. After every scroll, key or
 * click the harness steps a few frames, and the assertions read the resulting node tree.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Menus;

/// <summary>
/// The art source set through SpriteFactory is static, so one class could see another's art. xUnit
/// runs the classes of one collection one after another, which keeps them apart.
/// </summary>
[Collection(App.ArtSourceCollection.Name)]
public sealed class AdventureMapTests
{
    /// <summary>
    /// Builds the text of a level pack with levels 1 to count. Levels divisible by three get two
    /// goals, the others one: level 3 asks for 2 diamonds and 1500 points, level 4 for 3 lines.
    /// Tests that read goals depend on this pattern.
    /// </summary>
    private static string Pack(int count)
    {
        var text = new StringBuilder();
        for (var n = 1; n <= count; n++)
        {
            text.Append(CultureInfo.InvariantCulture, $"level {n}\nseed {n}\n")
                .Append(n % 3 == 0 ? "goal diamond 2\ngoal score 1500\n" : "goal lines 3\n")
                .Append("stars 100 200\ngrid\nD.......\n........\n........\n........\n........\n........\n........\n.......D\nend\n\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Opens the map on a pack of the given size. A store passed in is written to as well, because
    /// the tutorial flag is set in it before the app is created.
    /// </summary>
    private static AppHarness Start(int levels, IKeyValueStore? store = null)
    {
        // A fresh GUID gives each call its own folder, so two packs never overwrite each other.
        var dir = Path.Combine(Path.GetTempPath(), "qv-map-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Levels"));
        File.WriteAllText(Path.Combine(dir, "Levels", "adventure.txt"), Pack(levels));
        store ??= new MemoryKeyValueStore();
        store.SetInt(BlockQuorvelApp.TutorialSeenKey, 1);
        var h = new AppHarness(store: store, configure: c => c with { Resources = new ResourceFiles(dir) });
        h.Click("Adventure");
        h.Step(2);
        return h;
    }

    private static AdventureMapScreen Map(AppHarness h) => (AdventureMapScreen)h.App.AdventureMap!;

    /// <summary>
    /// Records results for consecutive levels from level 1: the value at index i belongs to level i
    /// + 1. Stars(2, 3) therefore means two stars on level 1, three on level 2, and level 3 as the
    /// next to play.
    /// </summary>
    private static IKeyValueStore Stars(params int[] stars)
    {
        var store = new MemoryKeyValueStore();
        var progress = new ProgressRepository(store);
        for (var i = 0; i < stars.Length; i++)
        {
            progress.RecordLevelResult(i + 1, stars[i]);
        }

        return store;
    }

    /// <summary>
    /// The path climbs 200 per level: level 10 is at 620 + 9 × 200 = 2420. Level 11 opens a new
    /// chapter and gets 360 more, 2980 instead of 2620. The x values match 250 × sin(0.8 × (level −
    /// 1)), rounded; level 2 gives 250 × sin(0.8) ≈ 179.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 620f)]
    [InlineData(2, 179f, 820f)]
    [InlineData(3, 250f, 1020f)]
    [InlineData(5, -15f, 1420f)]
    [InlineData(10, 198f, 2420f)]
    [InlineData(11, 247f, 2980f)]
    public void NodePositions_WindUpThePath(int level, float x, float y) =>
        Assert.Equal(new Vector2(x, y), AdventureMapScreen.NodePosition(level));

    /// <summary>
    /// The same bounds on the pool hold for 150 and 1000 levels, so its size follows the view and
    /// not the pack. The content's height still covers the full path, which keeps the scroll range
    /// right although few nodes exist.
    /// </summary>
    [Theory]
    [InlineData(150)]
    [InlineData(1000)]
    public void OnlyThePathInView_ExistsAsNodes_WhateverTheNumberOfLevels(int levels)
    {
        using var h = Start(levels);
        var map = Map(h);
        var pool = map.NodePoolSize;
        Assert.InRange(pool, 5, 16);
        Assert.Equal(AdventureMapScreen.NodePosition(levels).Y + AdventureMapScreen.EdgePadding, map.Content.Size.Y);

        // Scrolled to the very top, the last level is in view on the same pool.
        map.Scroll.VerticalNormalizedPosition = 1f;
        // The position is set directly, so frames have to run before the pooled nodes show the
        // levels now in view. NodeOf gives null for a level that has no node at the moment.
        h.Step(2);
        Assert.NotNull(map.NodeOf(levels));
        Assert.Null(map.NodeOf(1));
        Assert.Equal(pool, map.NodePoolSize);
    }

    [Fact]
    public void AChapterBanner_FadesOutAsItNearsTheHeader_SoTheMapsEdgeNeverCutsIt()
    {
        using var h = Start(150);
        var map = Map(h);
        // A normalized position of 1 is the top of the content, where the last levels are.
        map.Scroll.VerticalNormalizedPosition = 1f;
        h.Step(2);
        var banner = map.Content.FindDescendant("Banners")!.Children.First(b => b.ActiveSelf);
        var pill = banner.Find("Banner")!.GetComponent<Image>()!;
        Assert.Equal(255, pill.Color.A); // the last chapter's banner, well inside the view

        // Scrolled towards the first levels the banner rises; near the map's top edge it is on its way out.
        float viewport = map.Scroll.Node.ScreenRect.YMax;
        // One wheel notch per frame moves the banner up until its top is within 70 of the view's
        // top edge. The limit of 400 ends the loop if the banner never gets there.
        for (int i = 0; i < 400 && banner.ScreenRect.YMax < viewport - 70; i++)
        {
            h.Host.Headless!.Wheel(-1, map.Scroll.Node.ScreenRect.Center);
            h.Step();
        }

        h.Step(2);
        // Both 0 and 255 are excluded: the banner has to be caught partly transparent, neither
        // untouched nor already gone.
        Assert.InRange(pill.Color.A, 1, 254);
        Assert.True(banner.Find("Banner")!.Find("Name")!.GetComponent<Label>()!.Color.A < 255, "its text fades with it");
    }

    /// <summary>
    /// With ten levels to a chapter, 150 levels make 15 chapters. A player without progress starts
    /// in chapter 1, and the top of the path shows chapter 15.
    /// </summary>
    [Fact]
    public void TheScenery_IsTheChapterInTheMiddleOfTheView_AndChangesAsThePathScrolls()
    {
        using var h = Start(150);
        var map = Map(h);
        Assert.Equal(1, map.Scenery.Chapter);
        var meadow = map.Scenery.Node.Find("Sky")!.GetComponent<Image>()!.Color;

        map.Scroll.VerticalNormalizedPosition = 1f;
        h.Step(2);
        Assert.Equal(15, map.Scenery.Chapter);
        Assert.Equal(ChapterScenery.For(15).Motif, map.Scenery.Motif);
        Assert.NotEqual(meadow, map.Scenery.Node.Find("Sky")!.GetComponent<Image>()!.Color);
        Assert.Equal(0, map.Scenery.Node.SiblingIndex); // behind the path and the card
    }

    /// <summary>
    /// Two and three stars give 5 of the 30 × 3 = 90 possible. Levels 1 and 2 are completed, 3 is
    /// current and 4 is locked, so one map shows all three states.
    /// </summary>
    [Fact]
    public void TheProgress_ColoursNodesDotsAndStars_AndTheRingFollowsTheCurrentLevel()
    {
        using var h = Start(30, Stars(2, 3));
        var map = Map(h);
        Assert.Equal(3, map.SelectedLevel);
        Assert.Equal("5/90", map.TotalStarsLabel.Text);
        Assert.Equal("LEVEL 3", map.SelectedLabel.Text);
        Assert.Equal(AdventureMapScreen.NodePosition(3), map.SelectionRing.Node.AnchoredPosition);

        var first = map.NodeOf(1)!;
        Assert.Equal(AdventureMapScreen.CompletedColor, first.Find("Fill")!.GetComponent<Image>()!.Color);
        // The order of the list matters: level 1 earned two stars, so the first two are lit and
        // the third is off.
        var stars = first.GetComponentsInChildren<Image>().Where(i => i.Node.Name == "Star").ToList();
        Assert.Equal([AdventureMapScreen.ActiveColor, AdventureMapScreen.ActiveColor, AdventureMapScreen.StarOff], stars.Select(s => s.Color));
        Assert.Equal(AdventureMapScreen.ActiveColor, map.NodeOf(3)!.Find("Fill")!.GetComponent<Image>()!.Color);
        Assert.True(map.NodeOf(4)!.Find("Lock")!.ActiveSelf);
        Assert.False(map.NodeOf(4)!.Find("Number")!.ActiveSelf);
        // The goals of level 3: a diamond chip and a score chip.
        Assert.Equal(["Goal_CollectDiamonds", "Goal_ReachScore"], Enumerable.Range(0, map.GoalRow.ChildCount).Select(i => map.GoalRow.GetChild(i).Name));
        Assert.True(h.IsShown("1,500"));
        // Scrolled to chapter 1, its own count appears: all 5 stars were earned among its ten
        // levels, out of 10 × 3 = 30.
        map.ScrollTo(1);
        h.Step(2);
        Assert.True(h.IsShown("5/30"));
    }

    /// <summary>
    /// Nine completed levels make level 10 the current one, and 11 the first locked one. The same
    /// steps run with keyboard and gamepad.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheKeys_MoveTheSelectionAmongPlayableLevels_EnterPlays_EscGoesHome(bool gamepad)
    {
        using var h = Start(30, Stars(1, 1, 1, 1, 1, 1, 1, 1, 1));
        var map = Map(h);
        Assert.Equal(10, map.SelectedLevel);
        Assert.True(h.IsShown("BOSS · LEVEL 10"));
        // Sends the key or its gamepad counterpart, depending on the theory's argument, then runs
        // two frames so the app has handled it before the next assertion.
        void Press(Key key, PadButton pad)
        {
            if (gamepad)
            {
                h.Host.Synthetic.PadPress(pad);
            }
            else
            {
                h.Host.Headless!.PressKey(key);
            }

            h.Step(2);
        }

        Press(Key.Up, PadButton.Up);
        Assert.Equal(10, map.SelectedLevel); // level 11 is locked

        Press(Key.Down, PadButton.Down);
        Assert.Equal(9, map.SelectedLevel);
        Assert.True(h.IsShown("LEVEL 9"));
        Assert.False(h.Host.Focus.RingVisible); // the directions belong to the map

        Press(Key.Enter, PadButton.A);
        Assert.Same(h.App.AdventureLevel, h.App.CurrentScreen);
        Assert.Equal(9, ((AdventureLevelScreen)h.App.AdventureLevel!).CurrentLevel);

        Press(Key.Escape, PadButton.B);
        Assert.Same(map, h.App.CurrentScreen);
        // The last step back calls the app's handler directly, in both variants, and leads from
        // the map to the main menu.
        h.App.HandleBack();
        h.Step(2);
        Assert.Same(h.App.MainMenu, h.App.CurrentScreen);
    }

    /// <summary>
    /// Levels 1 to 10 are completed and 11 is current. Art exists for completed nodes and for the
    /// first chapter's ribbon, so level 9 and chapter 1 must change while level 11 and chapter 2
    /// keep their drawn look.
    /// </summary>
    [Fact]
    public void ArtWhenPresent_ReplacesTheDrawnNodeAndBanner_OfItsKindOnly()
    {
        var texture = new Texture("art", 4, 4, new Color32[16]);
        try
        {
            using var h = Start(30, Stars(1, 1, 1, 1, 1, 1, 1, 1, 1, 1));
            // The art is looked up when the map is built: the interface is built again with it.
            SpriteFactory.UseArtSource(name => name is "Art/lvl_done" or "Art/chapter_ribbon_0" ? texture : null);
            var before = h.Run.StartCount;
            h.App.RestartState();
            // The restart takes several frames. Waiting for a higher start count makes sure the
            // click below reaches the new interface and not the old one.
            h.StepUntil(() => h.Run.StartCount > before && h.App.IsInteractive, 5, "the restart");
            h.StepSeconds(1);
            h.Click("Adventure");
            h.Step(2);
            var map = Map(h);
            // Level 10 is the last of its chapter, so around it nodes 9 and 11 and the banners of
            // both chapters are in view together.
            map.ScrollTo(10);
            h.Step(2);

            var done = map.NodeOf(9)!; // level 10 is a boss: its art would be "lvl_boss"
            Assert.True(done.Find("Art")!.ActiveSelf);
            Assert.False(done.Find("Fill")!.ActiveSelf);
            // The node's own image stays but is fully transparent, so no drawn shape shows around
            // the art.
            Assert.Equal(0, done.GetComponent<Image>()!.Color.A);
            var current = map.NodeOf(11)!;
            Assert.False(current.Find("Art")!.ActiveSelf);
            Assert.True(current.Find("Fill")!.ActiveSelf);

            var banners = map.Content.FindDescendant("Banners")!.Children.Where(b => b.ActiveSelf).ToList();
            // Reads the caption from whichever variant is showing: the ribbon if it exists and is
            // active, otherwise the drawn banner.
            string Caption(Node banner) => (banner.Find("Ribbon") is { ActiveSelf: true } r ? r : banner.Find("Banner")!).Find("Caption")!.GetComponent<Label>()!.Text;
            Assert.Contains(banners, b => b.Find("Ribbon")!.ActiveSelf && Caption(b) == "CHAPTER 1");
            Assert.Contains(banners, b => b.Find("Banner")!.ActiveSelf && Caption(b) == "CHAPTER 2");
        }
        finally
        {
            // The source is static and would outlive the test. The harness, declared inside the
            // try block, is already disposed when this runs.
            SpriteFactory.UseArtSource(static _ => null);
        }
    }

    /// <summary>
    /// Checks that the wheel moves the content at all; direction and distance are left open.
    /// </summary>
    [Fact]
    public void TheWheel_ScrollsThePath()
    {
        using var h = Start(150);
        var map = Map(h);
        var before = map.Content.AnchoredPosition.Y;
        h.Host.Headless!.Wheel(-10, map.Scroll.Node.ScreenRect.Center);
        h.Step(30);
        Assert.NotEqual(before, map.Content.AnchoredPosition.Y);
    }
}
