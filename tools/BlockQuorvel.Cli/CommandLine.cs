using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Reflection;

namespace BlockQuorvel.Cli;

/// <summary>
/// Parses the arguments against the command tree of <see cref="Groups"/> and runs the command they name.
/// A mistake in the words (a missing or unknown command, option or value) prints what is wrong and the
/// usage line of the command on standard error and exits with 2; nothing is done. <c>help</c>,
/// <c>--help</c> and <c>-h</c> list the commands, one line each; <c>help COMMAND</c> or <c>--help</c>
/// anywhere after a command prints the usage line of that command and the help of every option it takes,
/// on standard output with exit code 0. <c>--version</c> prints the tool's version; the parser's
/// <c>[suggest]</c> directive answers shell completion (<c>completion bash</c> prints the shell side).
/// </summary>
public static class CommandLine
{
    /// <summary>A leaf command: reads its words from <paramref name="args"/> and returns the exit code.</summary>
    public delegate int Handler(ArgReader args, TextWriter output, TextWriter error);

    /// <summary>Every command of the tool, in the order the command list shows them.</summary>
    private static readonly CommandGroup[] Groups =
    [
        Commands.PiecesCommand.Group,
        Commands.SimulateCommand.Group,
        Commands.BenchCommand.Group,
        Commands.LevelsCommand.Group,
        Commands.AdventureCommand.Group,
        Commands.CareerCommand.Group,
        Commands.SaveCommand.Group,
        Commands.SoundsCommand.Group,
        Commands.IconCommand.Group,
        Commands.CompletionCommand.Group,
    ];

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
            if (args.Length == 1)
            {
                PrintUsage(output);
                return 0;
            }

            if (Array.Find(Groups, g => string.Equals(g.Name, args[1], StringComparison.Ordinal)) is null)
            {
                return UnknownCommand(args[1], error);
            }

            args = [args[1], "--help"];
        }

        var root = BuildRoot();
        var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var invocation = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        var command = parse.CommandResult.Command;
        var group = GroupOf(parse);
        switch (parse.Action)
        {
            case HelpAction when group is null:
                PrintUsage(output);
                return 0;
            case HelpAction help:
                output.WriteLine($"usage: blockquorvel {group.Usage}");
                output.WriteLine();
                help.MaxWidth = 100;
                return parse.Invoke(invocation);
            case CliSymbols.HandlerAction or ParseErrorAction or null:
                break;
            default:
                // --version and the completion directive.
                return parse.Invoke(invocation);
        }

        if (group is null)
        {
            return parse.UnmatchedTokens.Count > 0 ? UnknownCommand(parse.UnmatchedTokens[0], error) : UnknownCommand(args[0], error);
        }

        if (command.Action is CliSymbols.HandlerAction leaf)
        {
            // Mistakes are reported by the handler in the order it reads its words.
            return RunHandler(leaf, parse, group, output, error);
        }

        var words = string.Join(", ", command.Subcommands.Select(c => c.Name));
        return Usage(
            parse.UnmatchedTokens.Count > 0 ? $"unknown sub-command '{Printable.Escape(parse.UnmatchedTokens[0])}'" : $"missing a sub-command ({words})",
            group,
            error);
    }

    private static int RunHandler(CliSymbols.HandlerAction handler, ParseResult parse, CommandGroup group, TextWriter output, TextWriter error)
    {
        try
        {
            return handler.Run(new ArgReader(parse), output, error);
        }
        catch (UsageException ex)
        {
            return Usage(ex.Message, group, error);
        }
    }

    private static int Usage(string message, CommandGroup group, TextWriter error)
    {
        error.WriteLine($"blockquorvel: {Printable.Message(message)}");
        error.WriteLine($"usage: blockquorvel {group.Usage}");
        return 2;
    }

    private static int UnknownCommand(string word, TextWriter error)
    {
        error.WriteLine($"blockquorvel: unknown command '{Printable.Escape(word)}'");
        PrintUsage(error);
        return 2;
    }

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("BlockQuorvel's command-line tool: the rules, the level packs, saved data and the game's files.");
        foreach (var option in root.Options)
        {
            if (option is VersionOption version)
            {
                version.Action = new VersionAction();
            }
        }

        foreach (var group in Groups)
        {
            root.Subcommands.Add(group.Build());
        }

        return root;
    }

    /// <summary>The group of the command the words name, or null for the tool itself.</summary>
    private static CommandGroup? GroupOf(ParseResult parse)
    {
        var result = parse.CommandResult;
        while (result.Parent is System.CommandLine.Parsing.CommandResult parent && parent.Parent is not null)
        {
            result = parent;
        }

        return result.Parent is null ? null : Array.Find(Groups, g => string.Equals(g.Name, result.Command.Name, StringComparison.Ordinal));
    }

    private static void PrintUsage(TextWriter writer)
    {
        writer.WriteLine("usage: blockquorvel <command> [options]");
        writer.WriteLine("commands:");
        var width = Groups.Max(row => row.Name.Length);
        foreach (var group in Groups)
        {
            writer.WriteLine($"  {group.Name.PadRight(width)}  {group.Summary}");
        }

        writer.WriteLine("'blockquorvel help COMMAND' prints the options of a command; 'blockquorvel --version' the tool's version.");
    }

    /// <summary>The version the tool was built as, from its own assembly (not the process's entry assembly).</summary>
    internal static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    private sealed class VersionAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"blockquorvel {Version}");
            return 0;
        }
    }
}
