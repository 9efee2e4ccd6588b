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

    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var verb = args.Positional("a sub-command (write, design, check or report)");
        switch (verb)
        {
            case "write":
                return Write(args, output);
            case "design":
                return Design(args, output, error);
            case "check":
                return Check(args, output, error);
            case "report":
                return LevelReport.Run(args, output, error);
            default:
                throw new UsageException($"unknown sub-command '{verb}'");
        }
    }

    private static int Write(ArgReader args, TextWriter output)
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
