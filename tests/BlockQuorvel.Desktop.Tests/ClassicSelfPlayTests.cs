/*
 * Compares a classic game played by the real window with the same game played by the command-line
 * tool. Simulate returns the tool's output lines and Play the window's trace lines, and the two
 * lists have to be equal, line for line. The second test splits one game over two runs that share
 * a data directory, then joins both traces at the move where the second run resumed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>The real window playing itself: its trace against the command-line tool's, and a game that survives SIGKILL.</summary>
public sealed class ClassicSelfPlayTests
{
    // The command-line tool built beside these tests (same configuration): blockquorvel simulate.
    private static List<string> Simulate(long seed, string policy, bool powerUps)
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = testBin.Parent!.Name;
        // Five levels up from the output folder: configuration, bin, project, tests, root. The
        // tool is then looked up under the same configuration and framework folder names, so both
        // come from matching builds.
        string root = testBin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        string tool = Path.Combine(root, "tools", "BlockQuorvel.Cli", "bin", configuration, testBin.Name, "blockquorvel.dll");
        Assert.True(File.Exists(tool), "build the solution first: " + tool);
        // Uses the dotnet host that runs the tests when there is one, otherwise the one found on
        // the PATH.
        var start = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { tool, "simulate", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--policy", policy })
        {
            start.ArgumentList.Add(a);
        }

        if (powerUps)
        {
            start.ArgumentList.Add("--powerups");
        }

        using var process = Process.Start(start)!;
        // Read to the end before waiting: if the pipe filled up, the tool could not exit and the
        // wait would never return.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    // Runs the game until it prints its end line (or, with killAfter, until that many move lines), then kills it.
    private static List<string> Play(string dir, string[] args, int? killAfter = null)
    {
        GameProcess.RequireDisplay();
        using var display = PrivateDisplays.Take();
        var start = GameProcess.StartInfo(new[] { "--data-dir", dir, "--offline", "--trace", "--start", "classic", "--autoplay-speed", "120" }.Concat(args), display);

        var lines = new BlockingCollection<string>();
        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                // A null line means that the output has closed. Completing the collection makes
                // TryTake return false once it is empty, so a game that exits early ends the loop
                // without the full wait.
                lines.CompleteAdding();
            }
            else
            {
                lines.Add(e.Data);
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var trace = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(150);
        try
        {
            // Running out of time throws nothing here; the trace gathered so far is returned and
            // the caller's comparison fails on it.
            while (DateTime.UtcNow < deadline && lines.TryTake(out var line, TimeSpan.FromSeconds(150)))
            {
                if (line.StartsWith("WARNING", StringComparison.Ordinal) || line.StartsWith("BlockQuorvel:", StringComparison.Ordinal))
                {
                    continue;
                }

                trace.Add(line);
                // Move lines are those that start with a digit, so other trace lines do not count
                // towards killAfter. The line was added before this check, so the end line is part
                // of the result.
                if (line.StartsWith("end ", StringComparison.Ordinal) || (killAfter is int n && trace.Count(l => char.IsDigit(l[0])) >= n))
                {
                    break;
                }
            }
        }
        finally
        {
            // Runs on every way out, so no game outlives its display. Kill gives the process no
            // chance to save on exit; a later run has only what was stored during play.
            p.Kill();
            p.WaitForExit();
        }

        return trace;
    }

    [Theory]
    [InlineData(7L, "mix", false)]
    [InlineData(3L, "first", false)]
    [InlineData(1L, "greedy", false)]
    [InlineData(5L, "greedy", true)]
    public void SelfPlay_PrintsExactlyTheToolsSimulation(long seed, string policy, bool powerUps)
    {
        string dir = GameProcess.TempDir();
        var args = new List<string> { "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", policy };
        if (powerUps)
        {
            args.Add("--powerups");
        }

        Assert.Equal(Simulate(seed, policy, powerUps), Play(dir, [.. args]));
    }

    [Fact]
    public void AGameKilledAfterThirtyMoves_ContinuesItsTraceOnTheNextStart()
    {
        string dir = GameProcess.TempDir();
        var whole = Simulate(5, "greedy", true);

        var first = Play(dir, ["--seed", "5", "--autoplay", "greedy", "--powerups"], killAfter: 30);
        // No seed this time: the second run has to take up the stored game from the same
        // directory.
        var second = Play(dir, ["--autoplay", "greedy", "--powerups"]);

        // The game goes on for a moment after the thirtieth line, and the kill may land between printing a move
        // and storing it (the second run then plays that move again): it resumes after the last stored move.
        static int MoveOf(string line) => int.Parse(line.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        int lastPrinted = MoveOf(first.Last(l => char.IsDigit(l[0])));
        int resumedAt = MoveOf(second.First(l => char.IsDigit(l[0])));
        // Resuming at 30 means that move 30 was printed but not stored; 31 means that it was
        // stored.
        Assert.InRange(resumedAt, 30, lastPrinted + 1);
        // Drops the first run's lines from the resumed move on, so that a move played twice
        // appears once. Resumed at 30, the first run gives moves up to 29 and the second the rest;
        // lines without a move number before that point are kept.
        var joined = first.TakeWhile(l => !char.IsDigit(l[0]) || int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) < resumedAt).Concat(second).ToList();
        Assert.Equal(whole, joined);
    }
}
