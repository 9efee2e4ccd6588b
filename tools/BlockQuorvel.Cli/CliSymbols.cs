using System.CommandLine;
using System.CommandLine.Invocation;

namespace BlockQuorvel.Cli;

/// <summary>
/// The kinds of command-line words the commands declare. Values are taken as text and checked by
/// <see cref="ArgReader"/>, so that every mistake gets this tool's own message and exit code 2: an option
/// declared here takes any number of occurrences and a positional argument may be left out.
/// </summary>
public static class CliSymbols
{
    /// <summary>
    /// <c>--name VALUE</c> (or <c>--name=VALUE</c>), read with the <see cref="ArgReader"/> methods of its type;
    /// <paramref name="suggestions"/> are what shell completion offers for the value (any value is still read).
    /// </summary>
    public static Option<string[]> Value(string name, string valueName, string description, params string[] suggestions)
    {
        var option = new Option<string[]>(name) { Description = description, HelpName = valueName, Arity = ArgumentArity.ZeroOrMore };
        if (suggestions.Length > 0)
        {
            option.CompletionSources.Add(suggestions);
        }

        return option;
    }

    /// <summary>A <c>--name</c> switch, read with <see cref="ArgReader.Flag"/>.</summary>
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>A positional word, read in declaration order with <see cref="ArgReader.Positional"/>.</summary>
    public static Argument<string> Word(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.ZeroOrOne };

    /// <summary>A command that does something: <paramref name="run"/> reads its words and returns the exit code.</summary>
    public static Command Leaf(string name, string description, CommandLine.Handler run, params Symbol[] symbols)
    {
        var command = new Command(name, description) { Action = new HandlerAction(run) };
        foreach (var symbol in symbols)
        {
            switch (symbol)
            {
                case Option option:
                    command.Options.Add(option);
                    break;
                case Argument argument:
                    command.Arguments.Add(argument);
                    break;
                default:
                    throw new ArgumentException($"a command holds options and arguments, not {symbol.GetType().Name}", nameof(symbols));
            }
        }

        return command;
    }

    /// <summary>A command that only groups sub-commands: given alone it asks for one of them.</summary>
    public static Command Group(string name, string description, params Command[] subcommands)
    {
        var command = new Command(name, description);
        foreach (var subcommand in subcommands)
        {
            command.Subcommands.Add(subcommand);
        }

        return command;
    }

    /// <summary>The handler of a leaf command; <see cref="CommandLine"/> runs it itself, with its own error handling.</summary>
    internal sealed class HandlerAction(CommandLine.Handler run) : SynchronousCommandLineAction
    {
        public CommandLine.Handler Run { get; } = run;

        public override int Invoke(ParseResult parseResult) =>
            throw new InvalidOperationException("CommandLine.Run calls the handler itself");
    }
}
