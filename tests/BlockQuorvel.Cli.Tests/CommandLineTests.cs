/*
 * Checks how the command-line tool treats its user: help, version, shell completion, option
 * syntax, bad arguments, unusable files and a closed output pipe. Except for the closed-pipe case,
 * which starts a real process, the tests call the command table in process through CliRun and
 * compare exit code, standard output and standard error. The constructor fills a temporary folder
 * with a binary file, a Latin-1 file and a two-level pack, which the table of invocations reaches
 * through the {dir} placeholder. Exit code 2 marks a mistake in the arguments, 1 a well-formed
 * request that could not be carried out.
 */
using System.Diagnostics;
using BlockQuorvel.Cli;

namespace BlockQuorvel.Cli.Tests;

/// <summary>What a new user meets first: help, mistakes in options, files that are not what they should be.</summary>
public sealed class CommandLineTests : IDisposable
{
    private static readonly string[] Commands = ["pieces", "simulate", "bench", "levels", "adventure", "career", "save", "sounds"];

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder,
    /// and cases running side by side cannot meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qv-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        Directory.CreateDirectory(_dir);
        // The expected message depends on these positions. The first NUL is byte 7, and that is
        // where the file is turned down, although 0xFF, the first byte UTF-8 forbids, only comes
        // at 13. The excerpt starts four bytes earlier, at 3, and shows 16 bytes before the
        // ellipsis.
        File.WriteAllBytes(Path.Combine(_dir, "binary.dat"), [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, 0, 0x1B, (byte)'[', (byte)'2', (byte)'J', 0xFF, 0xFE, 0, 0, 0, 0, 0, 0, 0]);
        // 0xE9 at index 3 would open a multi-byte UTF-8 sequence, but the file ends there. With
        // fewer than four bytes before it the excerpt starts at 0, and being short it gets no
        // ellipsis.
        File.WriteAllBytes(Path.Combine(_dir, "latin1.txt"), [(byte)'c', (byte)'a', (byte)'f', 0xE9]);
        File.WriteAllText(Path.Combine(_dir, "pack.txt"), Core.LevelTextFormat.Write(Core.LevelGenerator.GenerateRange(2)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("help")]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_command_on_one_line_each(string word)
    {
        var (code, output, error) = CliRun.Run(word);

        Assert.Equal((0, string.Empty), (code, error));
        foreach (var command in Commands)
        {
            // Assert.Single fails on a missing line as well as on a repeated one. The space after
            // the name keeps a longer name with the same beginning from matching.
            Assert.Single(output.Split('\n'), line => line.StartsWith("  " + command + " ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// In the last row --help wins over the rest of the line: the file x does not exist, yet the
    /// exit code is 0.
    /// </summary>
    [Theory]
    [InlineData("help", "save")]
    [InlineData("save", "--help")]
    [InlineData("save", "import", "x", "--help")]
    public void Help_for_a_command_prints_its_usage(params string[] args)
    {
        var (code, output, error) = CliRun.Run(args);

        Assert.Equal((0, string.Empty), (code, error));
        Assert.StartsWith("usage: blockquorvel save export", output, StringComparison.Ordinal);
        Assert.Contains("--replace-identity", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pieces", "--seed=0", "--count=2")]
    [InlineData("pieces", "--count", "2", "--seed=0")]
    [InlineData("pieces", "--seed:0", "--count", "2")]
    public void An_option_takes_its_value_after_a_space_or_an_equals_sign(params string[] args) =>
        Assert.Equal((0, "T4U#2\nL5A#5\n", string.Empty), CliRun.Run(args));

    /// <summary>
    /// Asking for help on a subcommand prints the help of its whole command, which is why "levels
    /// report --help" starts with the usage of "levels write".
    /// </summary>
    [Theory]
    [InlineData(new[] { "levels", "report", "--help" }, "usage: blockquorvel levels write", "varied attempts per player and level, 1 to 1000")]
    [InlineData(new[] { "simulate", "-h" }, "usage: blockquorvel simulate", "--powerups")]
    [InlineData(new[] { "help", "icon" }, "usage: blockquorvel icon write DIR", "write <DIR>")]
    [InlineData(new[] { "icon", "write", "--help" }, "usage: blockquorvel icon write DIR", "--desktop-entry  also write BlockQuorvel.desktop")]
    public void A_commands_help_explains_each_of_its_options(string[] args, string usage, string explained)
    {
        var (code, output, error) = CliRun.Run(args);

        Assert.Equal((0, string.Empty), (code, error));
        Assert.StartsWith(usage, output, StringComparison.Ordinal);
        Assert.Contains(explained, output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Version_and_completion_answer_without_running_a_command()
    {
        var (code, output, error) = CliRun.Run("--version");
        Assert.Equal((0, string.Empty), (code, error));
        Assert.Matches("^blockquorvel [0-9]+\\.[0-9]+.*\n$", output);

        (code, output, _) = CliRun.Run("[suggest:13]", "simulate --po");
        // The number in the suggest directive is the cursor position in the text after it.
        // "simulate --po" has 13 characters, so the cursor is at the end and only options starting
        // with --po are offered; likewise "levels " has 7 and "simulate --policy " has 18.
        Assert.Equal((0, "--policy\n--powerups\n"), (code, output));
        Assert.Contains("check\ndesign\nreport\nwrite\n", CliRun.Run("[suggest:7]", "levels ").Output, StringComparison.Ordinal);
        Assert.Equal("casual\nfirst\ngreedy\nmix\nstrong\n", CliRun.Run("[suggest:18]", "simulate --policy ").Output);
        Assert.Contains("[suggest:", CliRun.Run("completion", "bash").Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a piece of the expected standard error. A
    /// static member cannot see the test instance's folder, so rows write {dir} and the test
    /// expands it.
    /// </summary>
    public static TheoryData<string[], int, string> Invocations => new()
    {
        // Options never swallow the next option as their value.
        { ["pieces", "--seed", "--count", "3"], 2, "blockquorvel: --seed needs a value, not the option '--count'\nusage: blockquorvel pieces" },
        { ["save", "show", "--data-dir", "--replace-identity"], 2, "--data-dir needs a value, not the option '--replace-identity'" },
        { ["save", "show", "--replace-identity"], 2, "unexpected argument '--replace-identity'" },
        { ["help", "nosuch"], 2, "blockquorvel: unknown command 'nosuch'\nusage:" },
        { ["\u001b[2Jwipe"], 2, "blockquorvel: unknown command '\\x1b[2Jwipe'" },

        // Files named on the command line.
        { ["levels", "check", "{dir}"], 1, "blockquorvel: '{dir}' is a folder, not a file\n" },
        { ["levels", "check", "{dir}/binary.dat"], 1, "blockquorvel: '{dir}/binary.dat' is not a UTF-8 text file (byte 7; bytes from 3: F\\x02\\x01\\x01\\x00\\x00\\x1b[2J\\xff\\xfe\\x00\\x00\\x00\\x00…)\n" },
        { ["levels", "report", "--levels", "{dir}/binary.dat"], 1, "is not a UTF-8 text file" },
        { ["levels", "check", "{dir}/latin1.txt"], 1, "blockquorvel: '{dir}/latin1.txt' is not a UTF-8 text file (byte 3; bytes from 0: caf\\xe9)\n" },
        { ["adventure", "--level", "1", "--policy", "first", "--levels", "{dir}"], 1, "is a folder, not a file" },
        { ["save", "import", "{dir}", "--data-dir", "{dir}/data"], 1, "is a folder, not a file" },

        // Output paths are checked before the work, which then does not start.
        { ["levels", "report", "--levels", "{dir}/pack.txt", "--svg", "{dir}/no/such/curve.svg"], 1, "blockquorvel: cannot write --svg '{dir}/no/such/curve.svg': the folder '{dir}/no/such' does not exist\n" },
        { ["levels", "report", "--levels", "{dir}/pack.txt", "--svg", "{dir}"], 1, "blockquorvel: --svg '{dir}' is a folder; give a file name\n" },

        // Played past the shipped pack: said, then played.
        { ["adventure", "--level", "151", "--policy", "first", "--moves", "1"], 1, "blockquorvel: the game ships levels 1..150, not 151; --levels generated plays the level generator's levels\n" },
    };

    [Theory]
    [MemberData(nameof(Invocations))]
    public void Rough_invocations_get_a_clear_message_and_exit_code(string[] args, int expectedCode, string expectedError)
    {
        // Arguments and expected text go through the same Expand, so a path in a message is
        // compared with the very path that was passed in.
        var (code, output, error) = CliRun.Run([.. args.Select(Expand)]);

        Assert.Equal(expectedCode, code);
        Assert.Contains(Expand(expectedError), error, StringComparison.Ordinal);
        // Escape sequences from arguments or file contents must reach the terminal only in escaped
        // form, such as \x1b; a raw one could clear the screen.
        Assert.DoesNotContain(error, c => char.IsControl(c) && c != '\n');
        if (code != 0)
        {
            Assert.Equal(string.Empty, output); // nothing was done
        }

        // The import row names {dir}/data as its data folder. A refused import must not have
        // created it.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [Fact]
    public async Task A_closed_standard_output_ends_the_tool_quietly()
    {
        // A pipe can only be closed on a real process. The huge count keeps the tool writing, so
        // it cannot finish by itself before the pipe is closed.
        using var process = Process.Start(CliProcess.StartInfo([], "pieces", "--seed", "1", "--count", "2147483647"))!;
        // Reading standard error in the background keeps the child from blocking on a full error
        // pipe while the test waits for it.
        var error = process.StandardError.ReadToEndAsync();
        for (var i = 0; i < 3; i++)
        {
            Assert.NotNull(process.StandardOutput.ReadLine());
        }

        // Three lines have arrived by now, so the tool is in the middle of its output when the
        // reading end goes away.
        process.StandardOutput.Close();
        var ended = process.WaitForExit(TimeSpan.FromSeconds(60));
        // Kill before asserting, or a failed test would leave the process running.
        if (!ended)
        {
            process.Kill();
        }

        Assert.True(ended, "the tool went on writing to a closed pipe");
        Assert.Equal(Program.OutputClosed, process.ExitCode);
        Assert.Equal(string.Empty, await error);
    }

    private string Expand(string text) => text.Replace("{dir}", _dir, StringComparison.Ordinal);
}
