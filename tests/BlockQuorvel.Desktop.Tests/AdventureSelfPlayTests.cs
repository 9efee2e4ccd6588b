using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>The real window playing the adventure by itself: each attempt's trace against the command-line tool's, and an attempt that survives SIGKILL.</summary>
public sealed class AdventureSelfPlayTests
{
    private static string Levels => Path.Combine(AppContext.BaseDirectory, "resources", "Levels", "adventure.txt");

    // The command-line tool built beside these tests: blockquorvel adventure --level N --policy P --levels FILE.
    private static List<string> Tool(int level, string policy)
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = testBin.Parent!.Name;
        string root = testBin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        string tool = Path.Combine(root, "tools", "BlockQuorvel.Cli", "bin", configuration, testBin.Name, "blockquorvel.dll");
        Assert.True(File.Exists(tool), "build the solution first: " + tool);
        var start = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { tool, "adventure", "--level", level.ToString(CultureInfo.InvariantCulture), "--policy", policy, "--levels", Levels })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    // Runs the game from the map until `attempts` attempts ended or one failed (or, with killAfter, that many move lines), then kills it.
    private static List<string> Play(string dir, string policy, int attempts, int? killAfter = null)
    {
        GameProcess.RequireDisplay();
        using var display = PrivateDisplays.Take();
        var start = GameProcess.StartInfo(new[] { "--data-dir", dir, "--offline", "--trace", "--start", "adventure", "--autoplay", policy, "--autoplay-speed", "120" }, display);

        var lines = new BlockingCollection<string>();
        using var p = Process.Start(start)!;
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
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var trace = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(150);
        try
        {
            while (DateTime.UtcNow < deadline && lines.TryTake(out var line, TimeSpan.FromSeconds(150)))
            {
                if (line.StartsWith("WARNING", StringComparison.Ordinal) || line.StartsWith("BlockQuorvel:", StringComparison.Ordinal))
                {
                    continue;
                }

                trace.Add(line);
                if ((line.StartsWith("end ", StringComparison.Ordinal) && (line.Contains("state=Failed", StringComparison.Ordinal) || trace.Count(l => l.StartsWith("end ", StringComparison.Ordinal)) >= attempts))
                    || (killAfter is int n && trace.Count(l => char.IsDigit(l[0])) >= n))
                {
                    break;
                }
            }
        }
        finally
        {
            p.Kill();
            p.WaitForExit();
        }

        return trace;
    }

    // Splits a trace at its "level N" lines.
    private static List<(int Level, List<string> Lines)> Attempts(List<string> trace)
    {
        var attempts = new List<(int, List<string>)>();
        foreach (var line in trace)
        {
            if (line.StartsWith("level ", StringComparison.Ordinal))
            {
                attempts.Add((int.Parse(line[6..], CultureInfo.InvariantCulture), []));
            }
            else
            {
                Assert.NotEmpty(attempts);
                attempts[^1].Item2.Add(line);
            }
        }

        return attempts;
    }

    [Theory]
    [InlineData("greedy")]
    [InlineData("mix")]
    public void ANewPlayersSelfPlay_GoesLevelAfterLevel_EachAttemptAsTheToolPlaysIt(string policy)
    {
        var attempts = Attempts(Play(GameProcess.TempDir(), policy, attempts: 3));

        Assert.Equal(1, attempts[0].Level);
        for (var i = 0; i < attempts.Count; i++)
        {
            Assert.Equal(i + 1, attempts[i].Level);
            Assert.Equal(Tool(attempts[i].Level, policy), attempts[i].Lines);
        }
    }

    [Fact]
    public void AnAttemptKilledAfterAFewMoves_ContinuesItsTraceOnTheNextStart()
    {
        string dir = GameProcess.TempDir();
        // Level 1 with greedy takes four moves: killed after the first two moves of level 2 (six in all).
        var first = Play(dir, "greedy", attempts: 99, killAfter: 6);
        var second = Play(dir, "greedy", attempts: 1);

        // The game goes on for a moment after the sixth line, and the kill may land between printing a move and
        // storing it (the second run then plays that move again): it resumes after the last stored move.
        static int MoveOf(string line) => int.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture);
        Assert.DoesNotContain(second, l => l.StartsWith("level ", StringComparison.Ordinal));
        int resumedAt = MoveOf(second.First(l => char.IsDigit(l[0])));
        int levelTwo = first.IndexOf("level 2");
        Assert.InRange(resumedAt, 2, 8);
        var lines = first.Take(levelTwo + 1)
            .Concat(first.Skip(levelTwo + 1).TakeWhile(l => char.IsDigit(l[0]) && MoveOf(l) < resumedAt))
            .Concat(second)
            .ToList();
        var attempts = Attempts(lines);
        Assert.Equal([1, 2], attempts.Select(a => a.Level));
        Assert.Equal(Tool(1, "greedy"), attempts[0].Lines);
        Assert.Equal(Tool(2, "greedy"), attempts[1].Lines);
    }
}
