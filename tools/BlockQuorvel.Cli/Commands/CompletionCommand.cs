using System.CommandLine;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>completion bash</c>: the shell side of tab completion. The tool answers completions itself (the
/// parser's <c>[suggest:POSITION]</c> directive lists the commands, options and values that fit the line);
/// the script asks it on every tab. <c>source &lt;(blockquorvel completion bash)</c> enables it in a shell.
/// </summary>
public static class CompletionCommand
{
    public static CommandGroup Group { get; } = new("completion", "the shell script that completes this tool's words on tab", "completion bash", Build);

    private const string BashScript = """
        _blockquorvel_complete() {
            local IFS=$'\n'
            COMPREPLY=($(compgen -W "$("${COMP_WORDS[0]}" "[suggest:${COMP_POINT}]" "${COMP_LINE}" 2>/dev/null)" -- "${COMP_WORDS[COMP_CWORD]}"))
        }
        complete -o default -F _blockquorvel_complete blockquorvel
        """;

    private static Command Build() => CliSymbols.Group(
        "completion",
        "Prints the shell script that completes this tool's commands and options.",
        CliSymbols.Leaf("bash", "The script for bash: source <(blockquorvel completion bash)", Bash));

    private static int Bash(ArgReader args, TextWriter output, TextWriter error)
    {
        args.EnsureAllUsed();
        output.WriteLine(BashScript);
        return 0;
    }
}
