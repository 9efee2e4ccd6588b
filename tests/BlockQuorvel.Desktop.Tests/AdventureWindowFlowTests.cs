/*
 * Plays the adventure through the game's real window and checks what it shows and prints. Game
 * owns the process and its display: it sends input with xdotool, reads the interface from dump
 * files and queues the trace lines from standard output. PlayWithKeys runs an AdventureSession in
 * the test as a mirror, picks each move from it, types that move into the window and compares the
 * printed line with the mirror's result. Trace lines are consumed strictly in order, so each one
 * the game prints has to be read, even where its content is not checked.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>
/// A new player in the real window, with real X mouse clicks and key presses: the map, level 1 played to its
/// end with the keyboard, the level-complete screen, back to the map with level 2 open, level 2 failed with the
/// revive offered, and RETRY starting it again. Each move is the tool's greedy choice, checked against the trace.
/// </summary>
public sealed class AdventureWindowFlowTests
{
    /// <summary>
    /// One entry of an interface dump: the node's path, its rectangle in window pixels and its
    /// text, empty when the dump gives none.
    /// </summary>
    private sealed record Shown(string Path, int X, int Y, int Width, int Height, string Text)
    {
        /// <summary>
        /// The middle as "x y", the form Click splits again: a 100x40 rectangle at 10,20 gives "60
        /// 40".
        /// </summary>
        public string Center => string.Create(CultureInfo.InvariantCulture, $"{X + (Width / 2)} {Y + (Height / 2)}");
    }

    /// <summary>
    /// Owns the running game and the display lease until Dispose; the test uses one instance for
    /// the whole flow, since state such as open levels carries over.
    /// </summary>
    private sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly PrivateDisplays.Lease _display;
        /// <summary>
        /// Filled by the process's output callback on another thread and emptied by NextLine on the
        /// test's thread.
        /// </summary>
        private readonly BlockingCollection<string> _lines = [];
        private readonly string _dir;
        /// <summary>
        /// The number of dump files present after the last Dump; a higher count means that a new
        /// one has arrived.
        /// </summary>
        private int _dumps;

        public Game(string dir)
        {
            GameProcess.RequireDisplay();
            _dir = dir;
            _display = PrivateDisplays.Take();
            var start = GameProcess.StartInfo(["--data-dir", dir, "--offline", "--trace", "--window", "540x960", "--ads", "card"], _display);
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) =>
            {
                // Warnings and the game's own messages are dropped here, so NextLine sees trace
                // lines only. The null that marks the end of the output is dropped as well.
                if (e.Data is { } line && !line.StartsWith("WARNING", StringComparison.Ordinal) && !line.StartsWith("BlockQuorvel", StringComparison.Ordinal))
                {
                    _lines.Add(line);
                }
            };
            // Standard error is read and thrown away, so that a full pipe cannot block the game.
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            // Polls for up to 600 rounds of 50 ms plus the time of the searches. While no window
            // exists the search prints nothing, Split gives one empty string and the loop goes on.
            for (int i = 0; i < 600 && Window.Length == 0; i++)
            {
                Thread.Sleep(50);
                Window = GameProcess.XDoTool(_display, "search", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^BlockQuorvel$").Split('\n')[0];
            }

            Assert.NotEmpty(Window);
        }

        public string Window { get; } = string.Empty;

        public List<string> Trace { get; } = [];

        // The visible interface, written by the game on F10.
        public List<Shown> Dump()
        {
            // A key sent while another test's window holds the display's focus can be lost: press again until a
            // dump appears.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The earliest possible time makes the first press happen at once; later ones follow
            // at two-second intervals.
            var nextPress = DateTime.MinValue;
            string[] files;
            while ((files = Directory.GetFiles(_dir, "ui-*.txt")).Length <= _dumps)
            {
                Assert.True(DateTime.UtcNow < deadline, "the game wrote no interface dump");
                if (DateTime.UtcNow >= nextPress)
                {
                    GameProcess.XDoTool(_display, "key", "--window", Window, "F10");
                    nextPress = DateTime.UtcNow.AddSeconds(2);
                }

                Thread.Sleep(50);
            }

            _dumps = files.Length;
            // The file can be seen before the game has finished writing it, so give it a moment.
            Thread.Sleep(100);
            // Repeated presses can produce more than one file; the latest shows the current state.
            var newest = files.OrderBy(File.GetLastWriteTimeUtc).Last();
            var shown = new List<Shown>();
            foreach (var line in File.ReadAllLines(newest))
            {
                // Fields are separated by tabs: path, a field not used here, the rectangle as
                // "10,20 100x40", and optionally the text. Shorter lines describe no rectangle and
                // are skipped.
                var parts = line.Split('\t');
                if (parts.Length < 3)
                {
                    continue;
                }

                var rect = parts[2].Split(' ');
                var xy = rect[0].Split(',');
                var wh = rect[1].Split('x');
                shown.Add(new Shown(parts[0], int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture), int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture), parts.Length > 3 ? parts[3] : string.Empty));
            }

            return shown;
        }

        /// <summary>
        /// Takes a fresh dump each round until an entry matches, and fails with the given
        /// description after about 20 seconds. The rectangle returned is from that dump, so it is
        /// good for a click only while the layout stays as it was.
        /// </summary>
        public Shown Until(Func<Shown, bool> match, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                if (Dump().FirstOrDefault(match) is { } found)
                {
                    return found;
                }

                Assert.True(DateTime.UtcNow < deadline, "never shown: " + what);
                Thread.Sleep(300);
            }
        }

        public void Click(Shown target)
        {
            var c = target.Center.Split(' ');
            // The pointer goes first and rests briefly, so the game can register it over the
            // control before the button is pressed; the longer pause afterwards lets the click
            // take effect.
            GameProcess.XDoTool(_display, "mousemove", "--window", Window, c[0], c[1]);
            Thread.Sleep(80);
            GameProcess.XDoTool(_display, "click", "--window", Window, "1");
            Thread.Sleep(300);
        }

        public void Keys(params string[] keys)
        {
            if (keys.Length > 0)
            {
                GameProcess.XDoTool(_display, ["key", "--window", Window, "--delay", "40", .. keys]);
            }
        }

        public string NextLine()
        {
            // Takes the oldest unread line, waiting up to 20 seconds. On failure the message lists
            // all lines read so far, which shows where the game and the test parted.
            Assert.True(_lines.TryTake(out var line, TimeSpan.FromSeconds(20)), "the game printed no more trace lines: " + string.Join(" | ", Trace));
            Trace.Add(line!);
            return line!;
        }

        public void Dispose()
        {
            try
            {
                // The lease is given back only after the process has gone, and in the finally
                // block, so that it is returned even if the kill throws.
                _process.Kill();
                _process.WaitForExit();
            }
            finally
            {
                _process.Dispose();
                _display.Dispose();
            }
        }
    }

    // Plays the attempt as the tool's greedy policy would, with keys: the slot's digit, arrows from the ghost's
    // start to the chosen origin, Enter. Each trace line must be the mirror's.
    private static void PlayWithKeys(Game game, AdventureSession mirror)
    {
        var k = 0;
        // Stops when the attempt is completed or failed, or when the policy finds no move. Move
        // numbers start at 1, but k is raised only inside the loop, hence k + 1.
        while (mirror.State == AdventureState.Playing && MovePolicy.Choose(mirror.Session, PolicyKind.Greedy, k + 1, 0, mirror.Goals) is { } choice)
        {
            k++;
            var shape = mirror.Session.Tray.Slots[choice.Slot].Piece!.Shape;
            // The ghost starts centred, rounded down: a shape 3 wide on a level 8 wide starts at
            // column 2, so an origin at column 5 takes three presses of Right.
            var start = new GridCoord((mirror.Level.Width - shape.Width) / 2, (mirror.Level.Height - shape.Height) / 2);
            var keys = new List<string> { (choice.Slot + 1).ToString(CultureInfo.InvariantCulture) };
            var dx = choice.Origin.Column - start.Column;
            var dy = choice.Origin.Row - start.Row;
            // A distance of zero repeats the key zero times, so the direction chosen for it does
            // not matter.
            keys.AddRange(Enumerable.Repeat(dx < 0 ? "Left" : "Right", Math.Abs(dx)));
            keys.AddRange(Enumerable.Repeat(dy < 0 ? "Up" : "Down", Math.Abs(dy)));
            keys.Add("Return");
            game.Keys([.. keys]);
            // The mirror has to move before the line is formatted, since the line includes the
            // move's result and the tray after it.
            var move = mirror.Session.TryPlace(choice.Slot, choice.Origin);
            // The comparison ends at " goals="; the goal values behind it are not checked.
            Assert.StartsWith(MoveLine.Format(k, move, mirror.Session.Tray) + " goals=", game.NextLine());
            Thread.Sleep(150);
        }
    }

    [Fact]
    public void ANewPlayer_WinsLevelOne_FindsLevelTwoOpen_FailsIt_Retries_FailsAgain_AndRevivesOnce()
    {
        var catalog = LevelCatalog.FromText(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "Levels", "adventure.txt")));
        var library = ShapeLibrary.CreateDefault();
        using var game = new Game(GameProcess.TempDir());

        game.Click(game.Until(s => s.Path.EndsWith("/MainMenu/Adventure", StringComparison.Ordinal), "the ADVENTURE button"));
        Assert.Contains(game.Dump(), s => s.Text == "LEVEL 1");
        game.Click(game.Until(s => s.Path.EndsWith("/Group/Play", StringComparison.Ordinal), "PLAY"));
        game.Until(s => s.Path.EndsWith("/AdventureHud/Level", StringComparison.Ordinal), "the level screen");
        Assert.Equal("level 1", game.NextLine());
        // The first level opens the how-to-play window once; Esc closes it.
        game.Until(s => s.Path.Contains("/OverlayLayer/HowToPlay", StringComparison.Ordinal), "the how-to-play window");
        game.Keys("Escape");
        Thread.Sleep(800);
        Assert.DoesNotContain(game.Dump(), s => s.Path.Contains("/OverlayLayer/HowToPlay/", StringComparison.Ordinal));

        var one = new AdventureSession(catalog.Get(1), library);
        one.Start();
        PlayWithKeys(game, one);
        Assert.Equal($"completed stars={one.EarnedStars}", game.NextLine());
        // The line after the result is read only to keep the queue in step; the same holds after
        // both failures below.
        game.NextLine();
        game.Until(s => s.Text == "Congratulations!", "the level-complete screen");
        var stars = game.Dump().Where(s => s.Path.Contains("/LevelComplete/Panel/Star_", StringComparison.Ordinal)).ToList();
        // All three star nodes are there whatever was earned; the number earned is checked by the
        // trace line above.
        Assert.Equal(3, stars.Count);

        game.Click(game.Until(s => s.Path.EndsWith("/LevelComplete/Panel/Map", StringComparison.Ordinal), "Main Menu"));
        Assert.Contains(game.Until(s => s.Text == "LEVEL 2", "the map on level 2").Text, "LEVEL 2");
        game.Click(game.Until(s => s.Path.EndsWith("/Group/Play", StringComparison.Ordinal), "PLAY"));
        Assert.Equal("level 2", game.NextLine());

        var two = new AdventureSession(catalog.Get(2), library);
        two.Start();
        PlayWithKeys(game, two);
        // PlayWithKeys also returns when no move is found, so make sure that the mirror really
        // reached the failed state.
        Assert.Equal(AdventureState.Failed, two.State);
        // A new player has power-ups in stock: one is offered first, and turned down.
        game.Until(s => s.Text.StartsWith("Nothing fits.", StringComparison.Ordinal), "the offer of a power-up");
        game.Click(game.Until(s => s.Text == "NO THANKS", "NO THANKS"));
        Assert.Equal("failed", game.NextLine());
        game.NextLine();
        game.Until(s => s.Text == "OUT OF MOVES", "the level-failed overlay");
        Assert.Contains(game.Dump(), s => s.Text == "CONTINUE");

        game.Click(game.Until(s => s.Text == "RETRY", "RETRY"));
        Assert.Equal("level 2", game.NextLine());
        game.Until(s => s.Path.EndsWith("/AdventureHud/Level", StringComparison.Ordinal) && s.Text.EndsWith('2'), "level 2 again");
        Thread.Sleep(500);
        Assert.DoesNotContain(game.Dump(), s => s.Text == "OUT OF MOVES");

        // The retry deals the same pieces: it fails the same way; this time the revive is taken, once.
        two = new AdventureSession(catalog.Get(2), library);
        two.Start();
        PlayWithKeys(game, two);
        game.Click(game.Until(s => s.Text == "NO THANKS", "the offer of a power-up, again in a new attempt"));
        Assert.Equal("failed", game.NextLine());
        game.NextLine();
        game.Click(game.Until(s => s.Text == "CONTINUE", "the revive offer"));
        game.Until(s => s.Path.StartsWith("QV_RewardedCard", StringComparison.Ordinal), "the rewarded card");
        // Waits out the card's countdown with half a second to spare before looking for its Close
        // button.
        Thread.Sleep(TimeSpan.FromSeconds(BlockQuorvel.Gameplay.AdCountdown.Seconds + 0.5));
        game.Click(game.Until(s => s.Path == "QV_RewardedCard/Close", "the card's Close button"));
        Assert.Equal("revive", game.NextLine());
        Thread.Sleep(800);
        Assert.DoesNotContain(game.Dump(), s => s.Text == "OUT OF MOVES");
    }
}
