using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>levels write [--count N]</c> prints generated levels in the level text format;
/// <c>levels check FILE</c> reads and validates a level file, one problem a line, <c>ok N levels</c> when clean;
/// <c>levels report [--levels FILE] [--attempts A] [--svg FILE]</c> plays every level with bots and prints
/// the difficulty curve.
/// </summary>
public static class LevelsCommand
{
    public const int DefaultCount = 150;
    public const int MaxCount = 100_000;

    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var verb = args.Positional("a sub-command (write, check or report)");
        switch (verb)
        {
            case "write":
                return Write(args, output);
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

    private static int Check(ArgReader args, TextWriter output, TextWriter error)
    {
        var path = args.Positional("the level file FILE");
        args.EnsureAllUsed();
        if (!LevelFiles.TryReadText(path, error, out var text))
        {
            return 1;
        }

        var (problems, count) = LevelFileCheck.Run(text, ShapeLibrary.CreateDefault());
        foreach (var problem in problems)
        {
            output.WriteLine(problem);
        }

        if (problems.Count > 0)
        {
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok {count} levels"));
        return 0;
    }
}
