/*
 * Runs the game as a separate process with a step script and judges it from outside, by exit code,
 * standard error and the files it leaves. A script that cannot be read or whose step fails ends
 * with code 4 and a message naming the line. Tests that need the menu put MenuReady before their
 * own steps, which shifts the line numbers they expect. Write and MenuReady also serve other test
 * classes.
 */
using System.Diagnostics;

namespace BlockQuorvel.Desktop.Tests;

public sealed class ScriptTests
{
    // A new player's daily gift opens over the menu shortly after start; the steps close it first.
    internal const string MenuReady = "until ADVENTURE\nuntil CLASSIC\nuntil CLAIM TODAY'S GIFT 3\nkey Escape\nwait 0.6\n";

    [Fact]
    public void A_failing_step_names_its_line_and_the_game_exits_with_code_four_keeping_the_progress()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        // The "out" folder is not created here, so the dump step has to make it.
        string dump = Path.Combine(dir, "out", "ui.txt");
        string script = Write(dir, "# a comment\n" + MenuReady + $"dump {dump}\nexpect NO SUCH TEXT\nquit\n");

        var run = GameProcess.Run(new[] { "--data-dir", dir, "--offline", "--script", script });

        Assert.Equal(4, run.ExitCode);
        Assert.Contains("line 8: 'NO SUCH TEXT' is not visible.", run.Error, StringComparison.Ordinal);
        string[] lines = File.ReadAllLines(dump);
        Assert.Contains(lines, l => l.StartsWith("QV_App/QV_Canvas/SafeArea/Content/MainMenu/Adventure\tButton\t", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("\tADVENTURE", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("jump 3", "line 1: 'jump' is not a step")]
    [InlineData("wait soon", "line 1: 'wait' needs a number of seconds")]
    [InlineData("key Hyper+Q", "line 1: 'Hyper+Q' is not a key")]
    [InlineData("# fine\n\ndrag 1,2 3", "line 3: 'drag' needs X,Y X,Y SECONDS")]
    public void A_script_with_a_bad_line_is_refused_before_the_window_opens(string text, string reason)
    {
        string dir = GameProcess.TempDir();

        var run = GameProcess.Run(new[] { "--data-dir", dir, "--script", Write(dir, text) }, withDisplay: false);

        Assert.Equal(4, run.ExitCode);
        Assert.Contains(reason, run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_that_another_node_would_catch_fails_naming_what_was_hit()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string script = Write(dir, MenuReady + "click CoinPill\nuntil Reward in 15 s 3\nclick CLASSIC\nquit\n");

        var run = GameProcess.Run(new[] { "--data-dir", dir, "--offline", "--script", script });

        Assert.Equal(4, run.ExitCode);
        Assert.Matches("line 8: the click on 'CLASSIC' .* would hit .* instead", run.Error);
    }

    [Fact]
    public void Killing_the_game_right_after_a_flushed_reward_keeps_the_reward()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string marker = Path.Combine(dir, "rewarded.txt");
        // The marker is dumped after the 100 is on screen, so its existence tells the test that
        // the reward was paid. The long wait then keeps the game alive to be killed.
        string script = Write(dir, MenuReady + $"click CoinPill\nuntil Reward earned! 19\nclick Close\nuntil 100 3\ndump {marker}\nwait 60\n");

        var run = GameProcess.Run(new[] { "--data-dir", dir, "--offline", "--script", script }, whileRunning: pid =>
        {
            var clock = Stopwatch.StartNew();
            // The wait also ends when the game exits early or after 40 seconds, so a failed script
            // is reported below instead of hanging the test.
            while (!File.Exists(marker) && clock.Elapsed < TimeSpan.FromSeconds(40) && !GameProcess.HasExited(pid))
            {
                Thread.Sleep(20);
            }

            using var game = Process.GetProcessById(pid);
            game.Kill();
        });

        Assert.NotEqual(0, run.ExitCode);
        Assert.True(File.Exists(marker), "the reward was never shown: " + run.Error);
        // A new process has nothing but the data folder to go by, so seeing 100 here proves the
        // reward had reached the disk.
        var check = GameProcess.Run(new[] { "--data-dir", dir, "--offline", "--ads", "none", "--script", Write(dir, MenuReady + "expect 100\nquit\n") });
        Assert.True(check.ExitCode == 0, $"the reward was lost: {check.Error}");
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_on_standard_error_and_in_a_small_window()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(GameProcess.TempDir(), "notice.png");
        // The test process itself holds the folder's lock until the method ends, standing for the
        // first copy of the game.
        using var held = BlockQuorvel.SavedData.DataFolderLock.Acquire(dir);

        var run = GameProcess.Run(new[] { "--data-dir", dir, "--frames", "3", "--screenshot", shot });

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("BlockQuorvel is already running with the data folder", run.Error, StringComparison.Ordinal);
        // "   at " is how .NET begins a stack trace line: the player gets a message, not an
        // exception dump.
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "the notice window was not shown: " + run.Output + run.Error);
        Assert.False(File.Exists(Path.Combine(dir, WindowState.FileName)), "the notice is not the game's window and is not remembered");
    }

    /// <summary>
    /// The random part of the name lets one test write several scripts into the same folder.
    /// </summary>
    internal static string Write(string dir, string text)
    {
        string path = Path.Combine(dir, "script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(path, text);
        return path;
    }
}
