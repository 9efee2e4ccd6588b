/*
 * Forces a crash in the real game through an environment variable and follows what it leaves
 * behind. The first run plays seeded classic moves with tracing on, so its console output serves
 * as the expected value for the report's trace and for the move count in the saved game. Two more
 * starts on the same data folder then show that the notice appears once, so the three runs must
 * stay in this order and share one folder.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>A forced crash in the real game: the report, the saved game and the next start's notice.</summary>
public sealed class CrashReportTests
{
    [Theory]
    [InlineData("frame:150", "caught in: main loop")]
    [InlineData("thread:150", "caught in: background thread test-crash")]
    public void ACrash_LeavesAReportWithTheTrace_KeepsTheGame_AndIsNamedOnceAtTheNextStart(string crash, string source)
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        var crashed = GameProcess.Run(
            ["--data-dir", dir, "--offline", "--start", "classic", "--seed", "42", "--autoplay", "greedy", "--autoplay-speed", "30", "--trace", "--frames", "400"],
            environment: new Dictionary<string, string> { [CrashGuard.TestCrashVariable] = crash });

        Assert.NotEqual(0, crashed.ExitCode);
        Assert.Contains("a crash report was written to", crashed.Error, StringComparison.Ordinal);
        Assert.Contains("your progress is saved", crashed.Error, StringComparison.Ordinal);
        // Exactly one report may exist: a crash handled twice under two file names would fail
        // here.
        string report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
        string text = File.ReadAllText(report);
        Assert.Contains(source, text, StringComparison.Ordinal);
        Assert.Contains("seed: 42\n", text, StringComparison.Ordinal);
        Assert.Contains("version: 1.0.0\n", text, StringComparison.Ordinal);
        Assert.Contains("crash forced by " + CrashGuard.TestCrashVariable, text, StringComparison.Ordinal);

        // The report ends with the very lines the trace printed, after the game's line.
        var printed = crashed.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => char.IsDigit(l[0])).ToList();
        // Without some moves, the comparisons below could pass on two empty lists.
        Assert.True(printed.Count >= 3, "the game should have played a few moves before the crash:\n" + crashed.Output);
        var reported = text[(text.IndexOf("trace lines:\n", StringComparison.Ordinal) + "trace lines:\n".Length)..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("game classic seed=42", reported[0]);
        // Skipping the game's header line leaves one entry per printed move; text added after the
        // trace section would break this equality.
        Assert.Equal(printed, reported.Skip(1));

        // The game in the store is the one of the last printed move.
        using (var store = SqliteKeyValueStore.OpenReadOnly(dir))
        {
            // The store's own error becomes the failure text when the save does not load.
            Assert.True(ClassicGame.TryLoad(store.GetString(ClassicGameSave.Key, null), 0, out var game, out string error), error);
            Assert.Equal(printed.Count, game!.MoveCount);
            Assert.Equal(42, game.Seed);
        }

        var next = GameProcess.Run(["--data-dir", dir, "--offline", "--frames", "5"]);
        Assert.Equal(0, next.ExitCode);
        // The path comes from listing the data folder, so the notice must spell it the same way.
        Assert.Contains("its report is " + report, next.Error, StringComparison.Ordinal);
        var after = GameProcess.Run(["--data-dir", dir, "--offline", "--frames", "5"]);
        Assert.DoesNotContain("its report is", after.Error, StringComparison.Ordinal);
    }
}
