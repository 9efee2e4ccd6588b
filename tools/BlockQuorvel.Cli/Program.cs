using System.Globalization;
using System.Text;

namespace BlockQuorvel.Cli;

public static class Program
{
    /// <summary>Exit code when standard output was closed by its reader: what a tool killed by SIGPIPE reports.</summary>
    public const int OutputClosed = 141;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var stdout = new StreamWriter(StandardOutput.Open(), new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = false };
        var stderr = new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = true };
        try
        {
            var code = CommandLine.Run(args, stdout, stderr);
            stdout.Flush();
            return code;
        }
        catch (OutputFailedException ex) when (ex.ReaderClosed)
        {
            // The reader (head, less, a closed terminal) has all it wanted: stop without a word.
            return OutputClosed;
        }
        catch (OutputFailedException ex)
        {
            // A full disk behind a redirection, for example.
            stderr.WriteLine($"blockquorvel: cannot write the output: {Printable.Message(ex.Message)}");
            return 1;
        }
    }
}
