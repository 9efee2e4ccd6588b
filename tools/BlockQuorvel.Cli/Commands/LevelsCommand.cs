using System.CommandLine;
using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>levels write [--count N]</c> prints generated levels in the level text format;
/// <c>levels design [--count N]</c> prints the designed pack (the shipped <c>resources/Levels/adventure.txt</c>
/// is <c>levels design --count 150</c>), the problems of the design on standard error;
/// <c>levels check FILE [--play]</c> reads and validates a level file, one problem a line, <c>ok N levels</c>
/// when clean; with <c>--play</c> the reference players also play it and every broken promise of a shipped
/// pack is listed with its reason;
/// <c>levels report [--levels FILE] [--attempts K] [--svg FILE]</c> plays every level with the reference players
/// and prints the difficulty curve.
/// </summary>
public static class LevelsCommand
{
    public const int DefaultCount = 150;
    /// <summary>A pack the game can take: its store keeps stars for this many levels.</summary>
    public const int MaxCount = BlockQuorvel.Gameplay.LevelContentCheck.MaxLevels;

    /// <summary>Designing plays every candidate of every level: about a twentieth of a second per level on 15 cores.</summary>
    public const int MaxDesignCount = 1000;

    public static CommandGroup Group { get; } = new(
        "levels",
        "write, check or report on an adventure level pack",
        "levels write [--count N] | levels design [--count N] | levels check FILE [--play] | levels report [--levels FILE|generated] [--attempts K] [--svg FILE]",
        Build);

    private static Command Build() => CliSymbols.Group(
        "levels",
        "Adventure level packs: generate, design, check and measure them.",
        CliSymbols.Leaf(
            "write",
            "Prints generated levels in the level text format.",
            Write,
            CliSymbols.Value("--count", "N", $"how many levels, 1 to {MaxCount} (default {DefaultCount})")),
        CliSymbols.Leaf(
            "design",
            "Prints the designed pack (the shipped resources/Levels/adventure.txt is 'levels design --count 150'); the design's problems go to standard error and exit with 1.",
            Design,
            CliSymbols.Value("--count", "N", $"how many levels, 1 to {MaxDesignCount} (default {DefaultCount})")),
        CliSymbols.Leaf(
            "check",
            "Reads and validates a level file: one problem a line, or 'ok N levels' when it is clean (exit 1 with problems).",
            Check,
            CliSymbols.Word("FILE", "the level file"),
            CliSymbols.Flag("--play", "also let the reference players play a clean pack and list every broken promise of a shipped pack")),
        CliSymbols.Leaf(
            "report",
            "Plays every level with the strong and the casual reference player and prints the difficulty curve, a line per level, the chapter table and a summary.",
            LevelReport.Run,
            CliSymbols.Value("--levels", "FILE|generated", $"the level pack (default: the first {DefaultCount} generated levels)"),
            CliSymbols.Value("--attempts", "K", $"varied attempts per player and level, 1 to {LevelReport.MaxAttempts} (default {LevelReport.DefaultAttempts})"),
            CliSymbols.Value("--svg", "FILE", "also draw the curve as an SVG chart into FILE")));

    private static int Write(ArgReader args, TextWriter output, TextWriter error)
    {
        var count = args.Int32("--count", 1, MaxCount) ?? DefaultCount;
        args.EnsureAllUsed();
        output.Write(LevelTextFormat.Write(LevelGenerator.GenerateRange(count)));
        return 0;
    }

    private static int Design(ArgReader args, TextWriter output, TextWriter error)
    {
        var count = args.Int32("--count", 1, MaxDesignCount) ?? DefaultCount;
        args.EnsureAllUsed();
        var (levels, measures) = LevelDesigner.Design(count, ShapeLibrary.CreateDefault(), note => error.WriteLine("design: " + note));
        output.Write(LevelTextFormat.Write(levels));
        var problems = PackGuarantees.Check(measures);
        foreach (var problem in problems)
        {
            error.WriteLine(problem);
        }

        return problems.Count == 0 ? 0 : 1;
    }

    private static int Check(ArgReader args, TextWriter output, TextWriter error)
    {
        var path = args.Positional("the level file FILE");
        var play = args.Flag("--play");
        args.EnsureAllUsed();
        if (!LevelFiles.TryReadText(path, error, out var text))
        {
            return 1;
        }

        var (found, catalog) = LevelFileCheck.Run(text, ShapeLibrary.CreateDefault());
        var problems = new List<string>(found);

        // Only a sound pack is played: a level the validator rejects may not even start.
        if (play && catalog is not null && problems.Count == 0)
        {
            if (LevelReport.Measure(catalog, LevelTrials.DefaultAttempts, error) is not { } measures)
            {
                return 1;
            }

            problems.AddRange(PackGuarantees.Check(measures));
            LevelReport.WriteStars(measures, error);
        }

        foreach (var problem in problems)
        {
            output.WriteLine(problem);
        }

        if (problems.Count > 0)
        {
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok {catalog!.Count} levels"));
        return 0;
    }
}
