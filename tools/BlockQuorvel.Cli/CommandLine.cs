namespace BlockQuorvel.Cli;

/// <summary>
/// Routes the first argument to its command. Every command reads its options through
/// <see cref="ArgReader"/>; a <see cref="UsageException"/> prints the usage line and exits with 2.
/// </summary>
public static class CommandLine
{
    public delegate int Command(ArgReader args, TextWriter output, TextWriter error);

    private static readonly (string Name, string Usage, Command Run)[] Table =
    [
        ("pieces", "pieces --seed S --count N", Commands.PiecesCommand.Run),
        ("simulate", "simulate --seed S --policy first|mix|greedy|strong|casual [--moves M] [--revive-seed R] [--powerups] [--noise SEED]", Commands.SimulateCommand.Run),
        ("bench", "bench", Commands.BenchCommand.Run),
        ("levels", "levels write [--count N] | levels design [--count N] | levels check FILE [--play] | levels report [--levels FILE] [--attempts K] [--svg FILE]", Commands.LevelsCommand.Run),
        ("adventure", "adventure --level N --policy first|mix|greedy|strong|casual [--levels FILE] [--moves M] [--revive-seed R] [--noise SEED]", Commands.AdventureCommand.Run),
        ("save", "save export [--data-dir DIR] | save import FILE [--data-dir DIR] | save show [--data-dir DIR]", Commands.SaveCommand.Run),
        ("sounds", "sounds export DIR", Commands.SoundsCommand.Run),
    ];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0)
        {
            PrintUsage(error);
            return 2;
        }

        foreach (var (name, usage, run) in Table)
        {
            if (!string.Equals(name, args[0], StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                return run(new ArgReader(args.AsSpan(1).ToArray()), output, error);
            }
            catch (UsageException ex)
            {
                error.WriteLine($"blockquorvel: {ex.Message}");
                error.WriteLine($"usage: blockquorvel {usage}");
                return 2;
            }
        }

        error.WriteLine($"blockquorvel: unknown command '{args[0]}'");
        PrintUsage(error);
        return 2;
    }

    private static void PrintUsage(TextWriter error)
    {
        error.WriteLine("usage: blockquorvel <command> [options]");
        foreach (var (_, usage, _) in Table)
        {
            error.WriteLine($"  {usage}");
        }
    }
}
