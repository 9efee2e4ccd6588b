/*
 * Checks the adventure command from the outside, by its exit code, output and error text. The
 * cases fix 0 for an attempt that was played, 1 for a level that is missing or cannot be played,
 * and 2 for bad arguments. Two patterns at the end describe the move line and the closing state
 * line, and the first test ties them together by counting. Tests that need a level pack write it
 * to a temporary folder, which is made and deleted around each test case.
 */
using System.Text.RegularExpressions;
using BlockQuorvel.Cli;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Tests;

public sealed partial class AdventureCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random part gives each its own folder
    /// and parallel runs cannot delete one another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qv-adventure-" + Guid.NewGuid().ToString("N"));

    public AdventureCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("first")]
    [InlineData("mix")]
    [InlineData("greedy")]
    [InlineData("strong")]
    [InlineData("casual")]
    public void Attempt_PrintsAMoveLineWithGoalsPerMoveAndEndsWithTheState(string policy)
    {
        var (code, output, error) = Run("adventure", "--level", "1", "--policy", policy);

        Assert.Equal((0, string.Empty), (code, error));
        var lines = output.TrimEnd('\n').Split('\n');
        // The output is read from its end: the state line is last, the completed or failed line
        // comes before it, and the last move before that.
        var end = EndLine().Match(lines[^1]);
        Assert.True(end.Success, lines[^1]);
        var moves = int.Parse(end.Groups["moves"].Value, System.Globalization.CultureInfo.InvariantCulture);
        var moveLines = lines.Where(l => MoveLine().IsMatch(l)).ToList();
        // Compares the move count the command reports with the lines it printed; a move line that
        // departs from the pattern is not counted and fails here.
        Assert.Equal(moves, moveLines.Count);
        Assert.All(moveLines.Select((l, i) => (l, i)), p => Assert.StartsWith($"{p.i + 1} ", p.l, StringComparison.Ordinal));
        // No move limit is given, so the attempt must end completed or failed; a Playing state
        // would fail in the else branch.
        if (end.Groups["state"].Value == "Completed")
        {
            Assert.Matches("^completed stars=[123]$", lines[^2]);
            Assert.EndsWith(" goals=1/1", lines[^3], StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("failed", lines[^2]);
        }

        // A second run with the same arguments must print the same text, so nothing in the attempt
        // may depend on time or an unseeded random source.
        Assert.Equal(output, Run("adventure", "--level", "1", "--policy", policy).Output);
    }

    [Theory]
    [InlineData("12", "greedy")]
    [InlineData("90", "mix")]
    public void WithoutLevels_PlaysThePackTheGameShips_NotTheGenerator(string level, string policy)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "resources", "Levels", "adventure.txt");

        var plain = Run("adventure", "--level", level, "--policy", policy);

        // Compares exit code, output and error together. The inequality that follows gives this
        // its force: it shows that the shipped and generated packs play differently at this level.
        Assert.Equal(Run("adventure", "--level", level, "--policy", policy, "--levels", shipped), plain);
        Assert.NotEqual(Run("adventure", "--level", level, "--policy", policy, "--levels", "generated").Output, plain.Output);
    }

    [Fact]
    public void Failure_WithReviveSeed_RevivesOnceAndPlaysOn()
    {
        // Generated level 131 is dense enough that the greedy bot is stuck after its first move.
        var plain = Run("adventure", "--level", "131", "--policy", "greedy", "--levels", "generated").Output.Split('\n');
        // Index 0 is the only move and index 1 the failure, the starting point that the revived
        // run is compared with.
        Assert.Equal("failed", plain[1]);

        var (code, output, _) = Run("adventure", "--level", "131", "--policy", "greedy", "--levels", "generated", "--revive-seed", "3");

        var lines = output.TrimEnd('\n').Split('\n');
        Assert.Equal(0, code);
        // The first move is unchanged, the revive line stands where the failure stood, and the
        // move numbers go on at 2 instead of starting again.
        Assert.Equal(plain[0], lines[0]);
        Assert.Equal("revive", lines[1]);
        Assert.StartsWith("2 ", lines[2], StringComparison.Ordinal);
        Assert.Single(lines, "revive");
        // Getting stuck again after the single revive ends the attempt, so one failure may still
        // follow, or none if the level is completed.
        Assert.True(lines.Count(l => l == "failed") <= 1);
    }

    [Fact]
    public void Noise_MakesTheReferencePlayersAnotherPersonTheSameWayEachTime()
    {
        var path = Path.Combine(_dir, "pack.txt");
        File.WriteAllText(path, LevelTextFormat.Write(LevelGenerator.GenerateRange(45)));
        // Only the noise value varies between calls, so a difference in output comes from it
        // alone.
        string Attempt(string noise) => Run("adventure", "--level", "45", "--policy", "casual", "--levels", path, "--noise", noise).Output;

        Assert.Equal(Attempt("3"), Attempt("3"));
        Assert.NotEqual(Attempt("0"), Attempt("3"));
        // Leaving the option out must equal noise 0.
        Assert.Equal(Attempt("0"), Run("adventure", "--level", "45", "--policy", "casual", "--levels", path).Output);
    }

    [Fact]
    public void MoveLimit_StopsThePlayingAttempt()
    {
        // A limit of 0 is valid and prints the state line alone.
        Assert.Equal((0, "end state=Playing moves=0 score=0\n", string.Empty), Run("adventure", "--level", "3", "--policy", "first", "--moves", "0"));
        // A dot does not match a line break in .NET, so the pattern allows exactly two move lines
        // and no completed or failed line before the state.
        Assert.Matches("^1 .*\n2 .*\nend state=Playing moves=2 score=\\d+\n$", Run("adventure", "--level", "3", "--policy", "first", "--moves", "2").Output);
    }

    [Fact]
    public void LevelsFile_IsPlayedInsteadOfTheGenerator()
    {
        var path = Path.Combine(_dir, "pack.txt");
        // The score goal of 30 shows up as the total in the goals field, which proves that this
        // level was read from the file.
        var level = new LevelDefinition(1, 8, 8, 77, [], [new LevelGoal(LevelGoalType.ReachScore, 30)], 400, 500);
        File.WriteAllText(path, LevelTextFormat.Write([level]));

        var (code, output, _) = Run("adventure", "--level", "1", "--policy", "first", "--levels", path);

        Assert.Equal(0, code);
        Assert.Matches(@" goals=\d+/30$", output.Split('\n')[0]);
        Assert.Contains("completed stars=1\nend state=Completed", output, StringComparison.Ordinal);

        // The arguments are well formed but the pack holds only level 1, hence exit code 1 and not
        // the usage error's 2.
        var (missing, _, error) = Run("adventure", "--level", "2", "--policy", "first", "--levels", path);
        Assert.Equal(1, missing);
        Assert.Contains("holds levels 1..1, not 2", error, StringComparison.Ordinal);
    }

    [Fact]
    public void UnplayableLevelFromAFile_IsReportedNotThrown()
    {
        var path = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(path, "level 1\ngoal star 1\nstars 0 0\nweights O1=-3\ngrid\n" + string.Concat(Enumerable.Repeat("........\n", 8)) + "end\n");

        var (code, output, error) = Run("adventure", "--level", "1", "--policy", "first", "--levels", path);

        // Empty output means that the level is refused before any move line is printed.
        Assert.Equal((1, string.Empty), (code, output));
        Assert.StartsWith("blockquorvel: level 1 cannot be played: ", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases cover a missing level, a missing policy, level 0, an unknown policy, a negative
    /// move limit, and a revive seed and a noise that are not numbers.
    /// </summary>
    [Theory]
    [InlineData("adventure", "--policy", "first")]
    [InlineData("adventure", "--level", "1")]
    [InlineData("adventure", "--level", "0", "--policy", "first")]
    [InlineData("adventure", "--level", "1", "--policy", "random")]
    [InlineData("adventure", "--level", "1", "--policy", "first", "--moves", "-1")]
    [InlineData("adventure", "--level", "1", "--policy", "first", "--revive-seed", "x")]
    [InlineData("adventure", "--level", "1", "--policy", "strong", "--noise", "x")]
    public void BadArguments_PrintUsageAndExitTwo(params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal((2, string.Empty), (code, output));
        Assert.Contains("usage: blockquorvel adventure", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Anchored at both ends, so an added, missing or reordered field stops the match. Goals are
    /// one or more done/total pairs, such as goals=0/1 or goals=3/10,1/2.
    /// </summary>
    [GeneratedRegex(@"^\d+ [0-2] \d+,\d+ [A-Z0-9]+#[1-7] lines=\d+ cells=\d+ pts=\d+ total=\d+ combo=\d+ refill=[01] set=\d+ over=[01] goals=\d+/\d+(,\d+/\d+)*$")]
    private static partial Regex MoveLine();

    [GeneratedRegex(@"^end state=(?<state>Completed|Failed|Playing) moves=(?<moves>\d+) score=\d+$")]
    private static partial Regex EndLine();

    private static (int Code, string Output, string Error) Run(params string[] args) => CliRun.Run(args);
}
