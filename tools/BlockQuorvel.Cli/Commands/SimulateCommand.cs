namespace BlockQuorvel.Cli.Commands;

public static class SimulateCommand
{
    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        error.WriteLine("blockquorvel: this command is not available yet");
        return 2;
    }
}
