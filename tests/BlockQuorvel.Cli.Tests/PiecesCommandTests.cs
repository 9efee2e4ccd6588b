/*
 * Checks the pieces command, which prints the pieces dealt for a seed, one per line. One test pins
 * the stream of seed 0, the others the accepted and refused arguments.
 */
using BlockQuorvel.Cli;

namespace BlockQuorvel.Cli.Tests;

public class PiecesCommandTests
{
    private static (int Code, string Output, string Error) Run(params string[] args) => CliRun.Run(args);

    [Fact]
    public void Pieces_PrintsTheDefaultGeneratorsStream()
    {
        var (code, output, error) = Run("pieces", "--seed", "0", "--count", "6");

        Assert.Equal(0, code);
        // Fixed on purpose: a change to the generator, its weights or the printed form fails here.
        Assert.Equal("T4U#2\nL5A#5\nL3B#3\nI5V#3\nZ4V#6\nT4D#5\n", output);
        Assert.Empty(error);
    }

    /// <summary>
    /// Seeds may be negative down to the smallest long, a count of 0 is valid, and the options may
    /// come in either order.
    /// </summary>
    [Theory]
    [InlineData("--seed", "-1", "--count", "0")]
    [InlineData("--count", "2", "--seed", "-9223372036854775808")]
    public void Pieces_AcceptsAnySeedAndAnEmptyCount(params string[] args) =>
        Assert.Equal(0, Run(["pieces", .. args]).Code);

    [Theory]
    [InlineData("--seed", "0")] // no count
    [InlineData("--count", "3")] // no seed
    [InlineData("--seed", "x", "--count", "3")]
    [InlineData("--seed", "0", "--count", "-1")]
    [InlineData("--seed", "0", "--count", "3", "--extra")]
    public void Pieces_RejectsBadArgumentsWithUsage(params string[] args)
    {
        var (code, output, error) = Run(["pieces", .. args]);

        // Arguments are checked before anything is printed, so the output stays empty.
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains("usage: blockquorvel pieces --seed S --count N", error, StringComparison.Ordinal);
    }
}
