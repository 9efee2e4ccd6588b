/*
 * Tests the levels command: writing generated packs, checking pack files, reporting how simulated
 * players fare and designing levels. Each test runs the command in process and compares its exit
 * code and text with what LevelTextFormat, LevelGenerator and LevelCatalog give, or with fixed
 * text. Packs to be read are written into a temporary folder that is made before a test and
 * deleted after it. The faulty packs are mostly edits of one fixed level, so the line numbers and
 * counts in the expected messages follow from its layout.
 */
using BlockQuorvel.Cli;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Tests;

public sealed class LevelsCommandTests : IDisposable
{
    private const string LevelOne =
        "# Block Quorvel Adventure seviyeleri. Biçim: LevelTextFormat\n" +
        "\n" +
        "level 1\n" +
        "seed 7936\n" +
        "goal diamond 1\n" +
        "stars 320 576\n" +
        "weights I5H=4 I5V=4 L5A=4 L5B=4 L5C=4 L5D=4 O3=4 R6H=4 R6V=4\n" +
        "grid\n" +
        "D.#..##.\n" +
        "...#..#.\n" +
        "........\n" +
        "#.#D....\n" +
        "........\n" +
        "........\n" +
        "....#...\n" +
        "........\n" +
        "end\n";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qv-levels-" + Guid.NewGuid().ToString("N"));

    public LevelsCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Write_CountOne_PrintsTheHeaderAndLevelOneByteForByte()
    {
        var (code, output, error) = Run("levels", "write", "--count", "1");

        Assert.Equal((0, string.Empty), (code, error));
        Assert.Equal(LevelOne, output);
    }

    [Fact]
    public void Write_Default_IsTheGeneratedPackOf150()
    {
        var (code, output, _) = Run("levels", "write");

        Assert.Equal(0, code);
        // The expected pack comes from the generator itself, so this pins the default count of 150
        // and the format, while the fixed text of level one pins the generated content.
        Assert.Equal(LevelTextFormat.Write(LevelGenerator.GenerateRange(150)), output);
    }

    [Fact]
    public void Check_CleanFile_PrintsOk()
    {
        var path = WriteFile(LevelTextFormat.Write(LevelGenerator.GenerateRange(12)));

        Assert.Equal((0, "ok 12 levels\n", string.Empty), Run("levels", "check", path));
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "format error with its line", LevelOne.Replace("goal diamond 1", "goal diamond x", StringComparison.Ordinal), "Satır 5: Geçersiz hedef: x\n" },
        { "wrapped argument error without the runtime's additions", LevelOne.Replace("goal diamond 1", "goal diamond 0", StringComparison.Ordinal), "Satır 5: Hedef miktarı pozitif olmalı.\n" },
        { "gap in the numbers", LevelOne.Replace("level 1", "level 2", StringComparison.Ordinal), "Seviye numaraları 1..1 boşluksuz olmalı; 1 yerine 2 bulundu.\n" },
        {
            // The parser stops at the first fault; the check goes on level by level, counting lines in the whole file.
            "every problem of a file that does not parse",
            string.Join("\n", LevelTextFormat.Write(LevelGenerator.GenerateRange(3)).Split('\n').Select((line, i) => (i + 1) switch
            {
                5 => "goal diamond x",
                21 => "goal star 0",
                39 => line.Replace("I5H=4", "Q7=4", StringComparison.Ordinal),
                _ => line,
            })),
            "Satır 5: Geçersiz hedef: x\nSatır 21: Hedef miktarı pozitif olmalı.\nSeviye 3: bilinmeyen şekil ağırlığı: Q7\n"
        },
        { "a long line is cut, its control characters escaped", LevelOne.Replace("goal diamond 1", "goal diamond \u001b[2J" + new string('x', 400), StringComparison.Ordinal), CutLine("Satır 5: Geçersiz hedef: \\x1b[2J") },
        {
            "every validation problem",
            LevelOne.Replace("goal diamond 1", "goal diamond 3\ngoal star 1", StringComparison.Ordinal).Replace("I5H=4", "Q7=4", StringComparison.Ordinal),
            "Seviye 1: elmas hedefi (3) ızgaradaki elmastan (2) fazla.\nSeviye 1: yıldız hedefi (1) ızgaradaki yıldızdan (0) fazla.\nSeviye 1: bilinmeyen şekil ağırlığı: Q7\n"
        },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Check_BadFile_PrintsEveryProblemAndExitsOne(string reason, string text, string expected)
    {
        var (code, output, _) = Run("levels", "check", WriteFile(text));

        // The reason is passed as the assertion message, so a failure names the row it came from.
        Assert.True(code == 1, reason);
        Assert.Equal(expected, output);
    }

    [Fact]
    public void APackPastTheLevelsTheGameKeeps_IsNeitherWrittenNorPassed()
    {
        // 2001 is one more than the limit, and the 2000 written below is the limit itself, so both
        // sides of the boundary are covered.
        var path = WriteFile(LevelTextFormat.Write(LevelGenerator.GenerateRange(2001)));

        var (code, output, _) = Run("levels", "check", path);

        Assert.Equal((1, "the pack has 2001 levels; at most 2000 can keep their stars\n"), (code, output));
        // The same limit gives code 2 here, because for write the count is an argument, while
        // check finds it in the file and answers 1.
        Assert.Equal(2, Run("levels", "write", "--count", "2001").Code);
        Assert.Equal(0, Run("levels", "write", "--count", "2000").Code);
    }

    [Fact]
    public void Check_MissingFile_ExplainsAndExitsOne()
    {
        var path = Path.Combine(_dir, "nope.txt");

        var (code, output, error) = Run("levels", "check", path);

        Assert.Equal((1, string.Empty), (code, output));
        // Only the start is compared, which leaves the reason after the path free to differ.
        Assert.StartsWith($"blockquorvel: cannot read '{path}'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Report_PrintsOneLinePerLevelTheChapterTableASummaryAndTheChart()
    {
        var pack = WriteFile(LevelTextFormat.Write(LevelGenerator.GenerateRange(10)));
        var svg = Path.Combine(_dir, "curve.svg");

        var (code, output, error) = Run("levels", "report", "--levels", pack, "--attempts", "2", "--svg", svg);

        Assert.Equal(0, code);
        // Two varied attempts plus the one unvaried attempt make the 3 attempts each. Time and
        // core count differ between runs, so the pattern accepts any digits there.
        Assert.Matches(@"played 10/10 levels\n10 levels, 2 players, 3 attempts each: \d+\.\d s on \d+ cores\n$", error);
        var lines = output.TrimEnd('\n').Split('\n');
        // 10 level lines, the chapter heading, one chapter, two star lines and the summary make
        // 15.
        Assert.Equal(15, lines.Length);
        // Outcomes of play are matched by shape, not value: wins are 0 to 2 out of the 2 varied
        // attempts, and moves and stars may be a dash instead of a number.
        const string Player = @"=[0-2]/2 unvaried=(won|lost) rescued=\d/\d noset=\d/\d moves=(-|\d+\.\d) stars=(-|[1-3]\.\d\d)";
        Assert.Matches($"^1 goals=diamond:1 start=solvable strong{Player} casual{Player}$", lines[0]);
        Assert.StartsWith("10 goals=diamond:3,star:2,score:910 ", lines[9], StringComparison.Ordinal);
        Assert.Equal("chapter  strong %  casual %", lines[10]);
        Assert.Matches(@"^      1 +\d+\.\d +\d+\.\d$", lines[11]);
        const string Stars = @"wins=\d+ 1star=\d+\.\d% 2stars=\d+\.\d% 3stars=\d+\.\d% median=[0-3]";
        Assert.Matches($"^stars strong {Stars}$", lines[12]);
        Assert.Matches($"^stars casual {Stars}$", lines[13]);
        Assert.Matches(@"^summary levels=10 attempts=2 strong=\d+\.\d casual=\d+\.\d stuck-starts=0$", lines[14]);
        var chart = File.ReadAllText(svg);
        Assert.StartsWith("<svg ", chart, StringComparison.Ordinal);
        // Splitting on the tag gives one part more than there are tags, so this counts two curves,
        // one for each player.
        Assert.Equal(2, chart.Split("<polyline").Length - 1);
        Assert.Contains("strong player", chart, StringComparison.Ordinal);
        // A second run must print the same text, so simulated play has to be repeatable. This
        // works because the timing goes to standard error and not into the output.
        Assert.Equal(output, Run("levels", "report", "--levels", pack, "--attempts", "2").Output);
    }

    [Fact]
    public void Design_IsTheShippedPackLevelByLevel()
    {
        // Read from the source tree, so the command is compared with the pack kept in the
        // repository and not with a copy made by the build.
        var shipped = File.ReadAllText(Path.Combine(RepositoryRoot(), "resources", "Levels", "adventure.txt"));

        var (code, output, error) = Run("levels", "design", "--count", "2");

        Assert.Equal(0, code);
        // Problem lines about a level start with this word, so none may turn up among the
        // messages.
        Assert.DoesNotContain("Seviye", error, StringComparison.Ordinal);
        // The shipped levels are parsed and written again, so the comparison is about the levels
        // and not about the layout of the shipped file.
        Assert.Equal(LevelTextFormat.Write(LevelCatalog.FromText(shipped).Levels.Take(2)), output);
    }

    [Fact]
    public void CheckPlay_ListsEveryLevelThatBreaksAPromiseWithTheReason()
    {
        // Only 3×3 squares are dealt on a checkerboard: the fair start's single cells go down, then nothing fits.
        var cells = from r in Enumerable.Range(0, 8)
                    from c in Enumerable.Range(0, 8)
                    where (c + r) % 2 == 0
                    select new LevelCell(new GridCoord(c, r), 1, CellItem.None, 1);
        // Each shape of the default library is listed with a weight, 0 for all but O3, so no other
        // shape is left to chance.
        var weights = ShapeLibrary.CreateDefault().Shapes.ToDictionary(s => s.Id, s => s.Id == "O3" ? 1 : 0);
        // A line-clearing goal needs no diamonds or stars in the grid, so the level passes the
        // plain check and fails only when it is played.
        var hopeless = new LevelDefinition(1, 8, 8, 5, cells, [new LevelGoal(LevelGoalType.ClearLines, 1)], 100, 200, weights);
        var path = WriteFile(LevelTextFormat.Write([hopeless]));

        var (code, output, _) = Run("levels", "check", path, "--play");

        Assert.Equal(1, code);
        // Without a single win the rate is 0.0 and the best star count is 0, so one hopeless level
        // breaks all three promises at once.
        Assert.Equal(
            "Seviye 1: güçlü oyuncu değişkensiz denemesini kaybetti.\nSeviye 1: güçlü oyuncunun kazanma oranı %0.0 (en az %90 olmalı).\n"
            + "Seviye 1: hiçbir ölçülen galibiyet 3 yıldız almadı (en çok 0).\n",
            output);
        // The same file passes without --play, which shows that the problems above come from
        // playing and not from reading the file.
        Assert.Equal((0, "ok 1 levels\n"), (Run("levels", "check", path).Code, Run("levels", "check", path).Output));
    }

    [Fact]
    public void Report_BadFile_ExplainsAndExitsOne()
    {
        var (code, output, error) = Run("levels", "report", "--levels", WriteFile("level 1\n"));

        Assert.Equal((1, string.Empty), (code, output));
        // WriteFile picks a random name that the test does not keep, so the path is taken from
        // between the first quotes of the message. The rest, including the line number, must match
        // exactly.
        Assert.Equal("blockquorvel: '" + error.Split('\'')[1] + "': Satır 1: Seviye 1: 'end' bulunamadı.\n", error);
    }

    /// <summary>
    /// Besides missing and unknown words, the rows cover counts just outside the range: 0 for
    /// write, design and attempts, and 1001 for design. The row with --play gives the option but no
    /// file.
    /// </summary>
    [Theory]
    [InlineData("levels")]
    [InlineData("levels", "report", "--attempts", "0")]
    [InlineData("levels", "draw")]
    [InlineData("levels", "write", "--count", "0")]
    [InlineData("levels", "write", "--count", "ten")]
    [InlineData("levels", "check")]
    [InlineData("levels", "write", "extra")]
    [InlineData("levels", "design", "--count", "0")]
    [InlineData("levels", "design", "--count", "1001")]
    [InlineData("levels", "check", "--play")]
    public void BadArguments_PrintUsageAndExitTwo(params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal((2, string.Empty), (code, output));
        Assert.Contains("usage: blockquorvel levels", error, StringComparison.Ordinal);
    }

    /// <summary>A message line of <paramref name="start"/> and x's, cut to the longest line printed.</summary>
    private static string CutLine(string start) => start + new string('x', Printable.MaxMessageLength - 1 - start.Length) + "…\n";

    /// <summary>
    /// The random name lets a test write more than one pack without overwriting an earlier one.
    /// </summary>
    private string WriteFile(string text)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => CliRun.Run(args);

    /// <summary>
    /// Walks up from the folder the tests run in until one holds the solution file. The Parent of a
    /// drive's root is null, which ends the loop, and the exception then says where the search
    /// began.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BlockQuorvel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("BlockQuorvel.sln not found above " + AppContext.BaseDirectory);
    }
}
