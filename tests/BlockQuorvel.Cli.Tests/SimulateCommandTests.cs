/*
 * Checks the text trace printed by the simulate command and the move policies behind it. Run adds
 * the sub-command name, calls the CLI and splits its output; MoveLinePattern takes the move lines
 * apart, and a line that does not match is treated as a power-up or revive. A trace closes with
 * one summary line, so the loops stop before the last entry. The MixIndex and greedy tests skip
 * the command and call MovePolicy directly.
 */
using System.Text.RegularExpressions;
using BlockQuorvel.Cli;
using BlockQuorvel.Cli.Commands;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Tests;

public partial class SimulateCommandTests
{
    /// <summary>
    /// Dropping empty entries removes the piece after the final newline, so lines[^1] is the
    /// summary line and a run without output gives an empty array.
    /// </summary>
    private static (int Code, string[] Lines, string Error) Run(params string[] args)
    {
        var (code, output, error) = CliRun.Run(["simulate", .. args]);
        return (code, output.Split('\n', StringSplitOptions.RemoveEmptyEntries), error);
    }

    /// <summary>
    /// Groups are read by number: 1 is the move, 9 the points, 10 the running total, 14 the
    /// game-over flag. A group added in front of these shifts the numbers used below.
    /// </summary>
    [GeneratedRegex(@"^(\d+) ([0-2]) (\d),(\d) ([A-Z0-9]+)#([1-7]) lines=(\d+) cells=(\d+) pts=(\d+) total=(\d+) combo=(\d+) refill=([01]) set=(\d+) over=([01])$")]
    private static partial Regex MoveLinePattern();

    [Fact]
    public void FirstPolicy_OpensWithTheFirstOriginOfSlotZero()
    {
        var (code, lines, _) = Run("--seed", "0", "--policy", "first", "--moves", "3");

        Assert.Equal(0, code);
        // No line clears here, so the points equal the cells placed: 4 + 5 + 3 = 12. The third
        // piece empties the tray, which gives refill=1 and set=2.
        Assert.Equal(
            [
                "1 0 0,0 T4U#2 lines=0 cells=0 pts=4 total=4 combo=0 refill=0 set=1 over=0",
                "2 1 3,0 L5A#5 lines=0 cells=0 pts=5 total=9 combo=0 refill=0 set=1 over=0",
                "3 2 4,0 L3B#3 lines=0 cells=0 pts=3 total=12 combo=0 refill=1 set=2 over=0",
                "end moves=3 score=12 sets=2",
            ],
            lines);
    }

    [Theory]
    [InlineData("first", "5", null)]
    [InlineData("mix", "11", "4")]
    [InlineData("greedy", "3", "8")]
    public void Traces_AreWellFormedConsistentAndRepeatable(string policy, string seed, string? reviveSeed)
    {
        string[] args = reviveSeed is null ? ["--seed", seed, "--policy", policy, "--powerups"] : ["--seed", seed, "--policy", policy, "--powerups", "--revive-seed", reviveSeed];

        var (code, lines, error) = Run(args);

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Equal(lines, Run(args).Lines);
        var k = 0;
        long total = 0;
        var revives = 0;
        var over = false;
        foreach (var line in lines[..^1])
        {
            var move = MoveLinePattern().Match(line);
            if (!move.Success)
            {
                Assert.Matches(@"^(revive|shuffle over=[01]|bomb n=\d over=[01]|hammer n=1 over=[01])$", line);
                revives += line == "revive" ? 1 : 0;
                // Any accepted non-move line lowers the flag, so the check after the loop passes
                // only if the last entry before the summary is a move with over=1.
                over = false;
                continue;
            }

            Assert.False(over, "a move after the game ended without a revive");
            // Numbering runs on from 1 across power-ups and a revive. The total is rebuilt from
            // the move points alone, so a power-up that changed the score would fail the next
            // comparison.
            Assert.Equal(++k, int.Parse(move.Groups[1].Value));
            total += long.Parse(move.Groups[9].Value);
            Assert.Equal(total, long.Parse(move.Groups[10].Value));
            over = move.Groups[14].Value == "1";
        }

        Assert.True(over, "a game without a move limit ends only when it is lost");
        Assert.InRange(revives, 0, reviveSeed is null ? 0 : 1);
        Assert.Matches($"^end moves={k} score={total} sets=\\d+$", lines[^1]);
    }

    [Fact]
    public void PowerUps_ComeRightBeforeTheMoveNumbersTheyBelongTo()
    {
        // Seed 2 plays 176 moves: shuffles before 25..175, bombs before 40..160, hammers before 55..165.
        var (_, lines, _) = Run("--seed", "2", "--policy", "greedy", "--powerups", "--revive-seed", "1");

        var pending = new List<string>();
        var seen = new Dictionary<string, List<int>> { ["shuffle"] = [], ["bomb"] = [], ["hammer"] = [] };
        foreach (var line in lines[..^1])
        {
            var move = MoveLinePattern().Match(line);
            if (!move.Success)
            {
                pending.Add(line.Split(' ')[0]);
                continue;
            }

            var k = int.Parse(move.Groups[1].Value);
            // Kinds seen since the last move are filed under the number of the move that follows
            // them; revive is not a key of seen and drops out.
            foreach (var kind in pending.Where(seen.ContainsKey))
            {
                seen[kind].Add(k);
            }

            pending.Clear();
        }

        Assert.Equal([25, 50, 75, 100, 125, 150, 175], seen["shuffle"]);
        Assert.Equal([40, 80, 120, 160], seen["bomb"]);
        // Hammer moves are checked as multiples of 55, not as a full list, so a turn without a
        // hammer line is accepted.
        Assert.All(seen["hammer"], k => Assert.Equal(0, k % 55));
    }

    [Fact]
    public void MoveLimit_StopsAGameThatIsStillRunning()
    {
        var (_, lines, _) = Run("--seed", "9", "--policy", "greedy", "--moves", "4");

        Assert.Equal(5, lines.Length);
        Assert.StartsWith("4 ", lines[3], StringComparison.Ordinal);
        Assert.Matches("^end moves=4 ", lines[4]);
        // A limit of 0 prints just the summary, with sets=1 because the first set is dealt before
        // any move.
        Assert.Equal(["end moves=0 score=0 sets=1"], Run("--seed", "9", "--policy", "mix", "--moves", "0").Lines);
    }

    [Theory]
    [InlineData("--seed", "1")]
    [InlineData("--seed", "1", "--policy", "best")]
    [InlineData("--policy", "first")]
    [InlineData("--seed", "1", "--policy", "first", "--moves", "-2")]
    [InlineData("--seed", "1", "--policy", "first", "--revive-seed")]
    [InlineData("--seed", "1", "--policy", "first", "extra")]
    public void BadArguments_PrintUsageAndExit2(params string[] args)
    {
        var (code, lines, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains("usage: blockquorvel simulate --seed S --policy first|mix|greedy", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both dividends below fit k * 7919 + 13: 7919 + 13 = 7932 and 15838 + 13 = 15851. A count of
    /// 1 leaves index 0 for any k.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 2)] // 7932 mod 5
    [InlineData(2, 7, 3)] // 15851 mod 7
    [InlineData(3, 1, 0)]
    public void MixIndex_FollowsTheFormula(long k, int count, int index) =>
        Assert.Equal(index, MovePolicy.MixIndex(k, count));

    [Fact]
    public void Greedy_PrefersMostLinesThenFewestCellsThenCandidateOrder()
    {
        var session = GameSession.CreateDefault(0);
        // Start has to come before the cells are filled, because it resets the board.
        session.Start(); // T4U, L5A, L3B
        for (var column = 0; column < 5; column++)
        {
            session.Board.FillCell(new GridCoord(column, 7), 1);
        }

        // Row 7 lacks columns 5..7. Only the T4U at (5, 6) and the L5A at (5, 5) finish it; after the
        // clear the T4U leaves one cell of its own and the L5A two, so the T4U wins.
        var choice = MovePolicy.Choose(session, PolicyKind.Greedy, 1);

        Assert.Equal(new MoveCandidate(0, new GridCoord(5, 6)), choice);
        Assert.Equal(new MoveCandidate(0, new GridCoord(0, 0)), MovePolicy.Choose(session, PolicyKind.First, 1));
        Assert.Equal("T4U", session.Tray.Slots[MovePolicy.Candidates(session)[0].Slot].Piece!.Shape.Id);
    }
}
