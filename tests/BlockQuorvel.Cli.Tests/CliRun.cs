using BlockQuorvel.Cli;

namespace BlockQuorvel.Cli.Tests;

/// <summary>Runs the command table in process and captures what it prints.</summary>
internal static class CliRun
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        var code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
