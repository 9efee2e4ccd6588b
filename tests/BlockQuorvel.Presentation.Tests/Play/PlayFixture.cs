/*
 * Builds a play screen on a headless host, so that tests can drive it with pointer and keys and
 * then read the session, the views and the stored progress. The constructor joins the parts in
 * order, because the playfield binds to a started session, the power-up bar takes the playfield,
 * and the keyboard takes both. The input helpers hand an event to the headless backend and then
 * step the host one frame, so its effect can be checked on return. PointerFor and CellCenter turn
 * board cells into the screen points those helpers need.
 */
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Play;

/// <summary>
/// A headless 1080 × 1920 play area (bands, playfield, power-up bar, keyboard) over a session whose tray deals
/// the given shapes in order (colour 1), the last one forever after. Input goes through real frames and hit tests.
/// </summary>
internal sealed class PlayFixture : IDisposable
{
    public PlayFixture(string[] shapes, params string[] board)
    {
        Loc.Initialize(null, "en", "en");
        // Set through a static call, so it outlives this fixture; the test classes that use the
        // fixture share one xUnit collection and therefore do not run in parallel.
        SpriteFactory.UseArtSource(_ => null);
        Host = GameHost.CreateHeadless(1080, 1920);
        var refs = AppCanvas.Build(Host.Root, Palette);
        var screen = refs.Content.CreateChild("Play");
        screen.Stretch();
        var bands = AppCanvas.CreateGameBands(screen);
        Progress = new ProgressRepository(Store);
        Progression = new ProgressionService(Progress, new ManualClock(new DateTime(2026, 12, 25, 10, 0, 0)));
        Session = new GameSession(new BlockQuorvel.Core.Board(), new PieceTray(new Scripted(shapes)), new ScoreCalculator(ScoreSettings.Default), new ScoreTracker());
        Session.Start();
        // Cells are filled before Bind, so the playfield meets the finished board; a test that
        // fills cells later calls RefreshAll itself.
        Draw(Session.Board, board);
        Playfield = screen.AddComponent<PlayfieldView>();
        Playfield.Initialize(bands.Board, bands.Tray, Palette, null);
        Playfield.Bind(Session, DragSettings.Default);
        Playfield.MovePlaced += Placed.Add;
        var barNode = bands.PowerUps.CreateChild("PowerUps");
        PowerUps = barNode.AddComponent<PowerUpBar>();
        // AdReady is read when the bar asks, so a test may change it midway. The completion
        // callback is parked in PendingAd, and the video counts as running until the test invokes
        // it.
        PowerUps.Build(new PlayServices(Progress, Progression, new PlayAds(() => AdReady, done => { AdsShown++; PendingAd = done; })), Playfield, Palette);
        PowerUps.Bind(Session);
        Keyboard = screen.AddComponent<PlayKeyboard>();
        Keyboard.Bind(Playfield, PowerUps);
        Host.Step();
    }

    public GameHost Host { get; }

    public HeadlessBackend Input => Host.Headless!;

    public ThemePalette Palette { get; } = new();

    public MemoryKeyValueStore Store { get; } = new();

    public ProgressRepository Progress { get; }

    public ProgressionService Progression { get; }

    public GameSession Session { get; }

    public PlayfieldView Playfield { get; }

    public PowerUpBar PowerUps { get; }

    public PlayKeyboard Keyboard { get; }

    public List<MoveResult> Placed { get; } = new();

    public bool AdReady { get; set; }

    public int AdsShown { get; private set; }

    public Action<bool>? PendingAd { get; set; }

    public BoardLayout Layout => Playfield.Layout!;

    public Vector2 SlotCenter(int slot) => Playfield.Tray!.GetSlotRect(slot).ScreenRect.Center;

    /// <summary>The screen point at which a finger holding the slot's piece snaps it onto the origin.</summary>
    public Vector2 PointerFor(int slot, GridCoord origin)
    {
        // The slot must still hold a piece, since its shape decides the aim; a used slot fails
        // here.
        var shape = Session.Tray.Slots[slot].Piece!.Shape;
        var point = KeyboardAim.PointerFor(Layout, Playfield.Drag!.Settings, shape, origin);
        // The layout point's y is negated to get the board node's local y, as in CellCenter.
        return Playfield.Board!.Node.LocalToScreen(new Vector2(point.X, -point.Y));
    }

    public Vector2 CellCenter(GridCoord cell)
    {
        var point = Layout.GetCellCenter(cell);
        return Playfield.Board!.Node.LocalToScreen(new Vector2(point.X, -point.Y));
    }

    /// <summary>Presses on the slot, moves in steps to <paramref name="to"/> and optionally releases there.</summary>
    public void Drag(int slot, Vector2 to, bool release = true, int pointer = 0)
    {
        var from = SlotCenter(slot);
        Input.PressPointer(from, pointer);
        Host.Step();
        // Steps run from 1/6 to 6/6 of the way, so the last move lands exactly on the target
        // before any release.
        for (var i = 1; i <= 6; i++)
        {
            Input.MovePointer(Vector2.Lerp(from, to, i / 6f), pointer);
            Host.Step();
        }

        // Without a release the pointer stays down, and the caller has to end the drag.
        if (release)
        {
            Input.ReleasePointer(to, pointer);
            Host.Step();
        }
    }

    public void Type(string text)
    {
        Input.Type(text);
        Host.Step();
    }

    public void Press(Key key)
    {
        Input.PressKey(key);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    private static void Draw(BlockQuorvel.Core.Board board, string[] rows)
    {
        // Missing rows and short strings leave cells empty: "", "", "##" fills just (0, 2) and (1,
        // 2). Colour 2 keeps these blocks distinct from dealt pieces, which have colour 1.
        for (var row = 0; row < rows.Length; row++)
        {
            for (var column = 0; column < rows[row].Length; column++)
            {
                if (rows[row][column] == '#')
                {
                    board.FillCell(new GridCoord(column, row), 2);
                }
            }
        }
    }

    private sealed class Scripted(string[] ids) : IPieceGenerator
    {
        private static readonly ShapeLibrary Library = ShapeLibrary.CreateDefault();
        private int _next;

        /// <summary>
        /// The index stops at the last id: with O1, O1, O1, O2 the fourth call and those after it
        /// give O2. At least one id is needed.
        /// </summary>
        public Piece NextPiece() => new(Library.Get(ids[Math.Min(_next++, ids.Length - 1)]), 1);

        /// <summary>
        /// The collection expression runs the query at once, so the script advances by count here
        /// and not on later reads.
        /// </summary>
        public IReadOnlyList<Piece> NextSet(int count) => [.. Enumerable.Range(0, count).Select(_ => NextPiece())];
    }
}
