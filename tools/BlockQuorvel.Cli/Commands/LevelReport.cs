namespace BlockQuorvel.Cli.Commands;

/// <summary><c>levels report</c>: bot attempts at every level, one line per level.</summary>
internal static class LevelReport
{
    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        error.WriteLine("blockquorvel: levels report is not available yet");
        return 2;
    }
}
