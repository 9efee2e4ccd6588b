/*
 * Turns the program's arguments into one command call and an exit code. Run handles empty input
 * and help words first, then looks the first word up in Table and gives the remaining words to
 * that row's delegate as an ArgReader. Requested help goes to the output writer with code 0, while
 * mistakes go to the error writer with code 2; otherwise the command's own return value is passed
 * on. Table drives the dispatch, the usage lines and the command list, and Summaries just adds
 * descriptions to it.
 */
namespace BlockQuorvel.Cli;

/// <summary>
/// Routes the first argument to its command. Every command reads its options through
/// <see cref="ArgReader"/>; a <see cref="UsageException"/> prints the usage line and exits with 2.
/// <c>help</c>, <c>--help</c> and <c>-h</c> list the commands (one line each) and <c>help COMMAND</c>
/// or <c>COMMAND --help</c> print a command's usage, on standard output with exit code 0.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The returned number becomes the exit code. Bad arguments are reported by throwing
    /// UsageException, not by returning 2, so that Run can add the usage line.
    /// </summary>
    public delegate int Command(ArgReader args, TextWriter output, TextWriter error);

    /// <summary>
    /// Usage is stored without the program name, which is added when printing. Rows are listed to
    /// the user in this order.
    /// </summary>
    private static readonly (string Name, string Usage, Command Run)[] Table =
    [
        ("pieces", "pieces --seed S --count N", Commands.PiecesCommand.Run),
        ("simulate", "simulate --seed S --policy first|mix|greedy|strong|casual [--moves M] [--revive-seed R] [--powerups] [--noise SEED]", Commands.SimulateCommand.Run),
        ("bench", "bench", Commands.BenchCommand.Run),
        ("levels", "levels write [--count N] | levels design [--count N] | levels check FILE [--play] | levels report [--levels FILE|generated] [--attempts K] [--svg FILE]", Commands.LevelsCommand.Run),
        ("adventure", "adventure --level N --policy first|mix|greedy|strong|casual [--levels FILE|generated] [--moves M] [--revive-seed R] [--noise SEED]  (without --levels the level comes from the pack the game ships, resources/Levels/adventure.txt; --levels generated takes the level generator's)", Commands.AdventureCommand.Run),
        ("save", "save export [--data-dir DIR] | save import FILE [--data-dir DIR] [--replace-identity] | save show [--data-dir DIR]", Commands.SaveCommand.Run),
        ("sounds", "sounds export DIR", Commands.SoundsCommand.Run),
        ("icon", "icon write DIR [--desktop-entry]", Commands.IconCommand.Run),
    ];

    // What each command is for, in one line; kept beside the table so that a new row needs no change here.
    private static readonly Dictionary<string, string> Summaries = new(StringComparer.Ordinal)
    {
        ["pieces"] = "the first pieces of the seeded piece supply",
        ["simulate"] = "one classic game played by a bot, a line per move",
        ["bench"] = "solver and simulation timings",
        ["levels"] = "write, check or report on an adventure level pack",
        ["adventure"] = "one bot attempt at an adventure level",
        ["save"] = "export, import or show a player's saved data",
        ["sounds"] = "the synthesised sounds as WAV files",
        ["icon"] = "the game's icon as PNG and ICO files (and the Linux desktop entry)",
    };

    /// <summary>
    /// These count as help in first place. After a command, the bare word "help" is left to the
    /// command, where it may be a plain argument such as a directory name.
    /// </summary>
    private static readonly string[] HelpWords = ["help", "--help", "-h"];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Length == 0)
        {
            PrintUsage(error);
            return 2;
        }

        if (HelpWords.Contains(args[0], StringComparer.Ordinal))
        {
            // Words beyond the second are ignored, so "--help levels extra" prints the usage of
            // levels.
            return Help(args.Length > 1 ? args[1] : null, output, error);
        }

        foreach (var (name, usage, run) in Table)
        {
            // Names match exactly, including case: "Bench" is an unknown command.
            if (!string.Equals(name, args[0], StringComparison.Ordinal))
            {
                continue;
            }

            // Looked for before any option is parsed, so help appears even beside wrong or
            // incomplete options, and the command does not run.
            if (args.Skip(1).Any(a => a is "--help" or "-h"))
            {
                output.WriteLine($"usage: blockquorvel {usage}");
                return 0;
            }

            try
            {
                // Drops the command's name, so a command sees just its own arguments; with none
                // left the reader is empty.
                return run(new ArgReader(args.AsSpan(1).ToArray()), output, error);
            }
            catch (UsageException ex)
            {
                // The message can quote what the user typed, so it passes through Printable before
                // printing. Exceptions of other types are not caught here and reach the caller.
                error.WriteLine($"blockquorvel: {Printable.Message(ex.Message)}");
                error.WriteLine($"usage: blockquorvel {usage}");
                return 2;
            }
        }

        error.WriteLine($"blockquorvel: unknown command '{Printable.Escape(args[0])}'");
        PrintUsage(error);
        return 2;
    }

    /// <summary>
    /// Shares the exact name matching of Run but does not run the command. Asking about an unknown
    /// one counts as a mistake and returns 2.
    /// </summary>
    private static int Help(string? command, TextWriter output, TextWriter error)
    {
        if (command is null)
        {
            PrintUsage(output);
            return 0;
        }

        foreach (var (name, usage, _) in Table)
        {
            if (string.Equals(name, command, StringComparison.Ordinal))
            {
                output.WriteLine($"usage: blockquorvel {usage}");
                return 0;
            }
        }

        error.WriteLine($"blockquorvel: unknown command '{Printable.Escape(command)}'");
        PrintUsage(error);
        return 2;
    }

    private static void PrintUsage(TextWriter writer)
    {
        writer.WriteLine("usage: blockquorvel <command> [options]");
        writer.WriteLine("commands:");
        // The longest name sets the column: "adventure" has 9 letters, so "save" gets 5 spaces of
        // padding before the gap. Max needs at least one row in Table.
        var width = Table.Max(row => row.Name.Length);
        foreach (var (name, usage, _) in Table)
        {
            // A command without a summary shows its usage text instead, so a new row still appears
            // in the list.
            writer.WriteLine($"  {name.PadRight(width)}  {Summaries.GetValueOrDefault(name, usage)}");
        }

        writer.WriteLine("'blockquorvel help COMMAND' prints the options of a command.");
    }
}
