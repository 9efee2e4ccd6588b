using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>
/// A stop signal in the middle of a game (a logout, a shutdown, Ctrl+C) quits like the close button: the game
/// exits with code 0 and the claimed daily gift (its points, and the coins as shown), the classic game and the window's placement are all stored.
/// </summary>
public sealed class ShutdownSignalTests
{
    private const string ClaimAndPlay =
        "until CLAIM TODAY'S GIFT\n"
        + "click CLAIM TODAY'S GIFT\n"
        + "wait 1\n"
        + "click Collect\n"
        + "wait 3\n"
        + "key Escape\n"
        + "wait 1\n"
        + "dump {0}\n"
        + "click CLASSIC\n"
        + "until HOW TO PLAY\n"
        + "key Escape\n"
        + "wait 120\n";

    [Theory]
    [InlineData("TERM", true)]
    [InlineData("TERM", false)]
    [InlineData("INT", false)]
    [InlineData("HUP", true)]
    public void A_signal_mid_game_saves_the_gift_the_game_and_the_window_and_exits_cleanly(string signal, bool offline)
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string script = Path.Combine(dir, "play.txt");
        string menu = Path.Combine(dir, "menu.txt");
        File.WriteAllText(script, string.Format(CultureInfo.InvariantCulture, ClaimAndPlay, menu));
        var args = new List<string> { "--data-dir", dir, "--lang", "en", "--script", script, "--seed", "5", "--autoplay", "greedy", "--autoplay-speed", "20", "--trace" };
        if (offline)
        {
            args.Add("--offline");
        }

        (int code, List<string> moves, TimeSpan stopped, string error) = RunUntilMoves(args, 8, signal);

        Assert.True(code == 0, $"exit {code} after SIG{signal}: {error}");
        Console.WriteLine($"SIG{signal} ({(offline ? "offline" : "embedded server")}): the game exited {stopped.TotalMilliseconds:0} ms after the signal");
        Assert.True(stopped < TimeSpan.FromSeconds(10), $"the game took {stopped.TotalSeconds:0.0} s to stop");
        Assert.True(File.Exists(Path.Combine(dir, WindowState.FileName)), "the window's placement is saved");

        // The coins the menu showed after the claim are the stored ones.
        string shownCoins = File.ReadLines(menu).First(l => l.Contains("/CoinPill/Coins\t", StringComparison.Ordinal)).Split('\t')[3];
        using (var store = SqliteKeyValueStore.OpenReadOnly(dir))
        {
            Assert.Equal(shownCoins, store.GetString(PlayerWallet.CoinsKey, null));
            // The day's gift is 50 points.
            Assert.True(long.TryParse(store.GetString(PlayerWallet.TotalKey, null), out long points) && points >= 50, "the claimed gift's points are stored");
            Assert.NotNull(store.GetString(ClassicGameSave.Key, null));
        }

        // Every move played before the signal is stored: the next start goes on with the one after the last.
        int last = MoveOf(moves.Last());
        (_, List<string> resumed, _, _) = RunUntilMoves(["--data-dir", dir, "--offline", "--start", "classic", "--autoplay", "greedy", "--autoplay-speed", "20", "--trace"], 1, "KILL");
        Assert.Equal(last + 1, MoveOf(resumed.First()));
    }

    private static int MoveOf(string line) => int.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>Runs the game until it has printed <paramref name="count"/> move lines, then sends it the signal.</summary>
    private static (int Code, List<string> Moves, TimeSpan Stopped, string Error) RunUntilMoves(IEnumerable<string> args, int count, string signal)
    {
        using var display = PrivateDisplays.Take();
        ProcessStartInfo start = GameProcess.StartInfo(args, display);
        var lines = new BlockingCollection<string>();
        var error = new ConcurrentQueue<string>();
        using Process p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                lines.CompleteAdding();
            }
            else
            {
                lines.Add(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) => error.Enqueue(e.Data ?? string.Empty);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var moves = new List<string>();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (moves.Count < count && DateTime.UtcNow < deadline && lines.TryTake(out string? line, TimeSpan.FromSeconds(90)))
            {
                if (line.Length > 0 && char.IsDigit(line[0]))
                {
                    moves.Add(line);
                }
            }

            Assert.True(moves.Count >= count, $"the game printed {moves.Count} moves: {string.Join('\n', error)}");
            var sent = Stopwatch.StartNew();
            using (Process kill = Process.Start("kill", ["-" + signal, p.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            // Moves printed between the last one read and the signal count too.
            if (!p.WaitForExit(30_000))
            {
                throw new TimeoutException($"the game was still running 30 s after SIG{signal}");
            }

            TimeSpan stopped = sent.Elapsed;
            p.WaitForExit();
            while (lines.TryTake(out string? line))
            {
                if (line.Length > 0 && char.IsDigit(line[0]))
                {
                    moves.Add(line);
                }
            }

            return (p.ExitCode, moves, stopped, string.Join('\n', error));
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }
}
