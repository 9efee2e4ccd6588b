/*
 * Registers a command whose handler reads a seed and a count, then draws that many pieces in turn
 * from one seeded generator and writes each to the output.
 */
using System.CommandLine;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary><c>pieces --seed S --count N</c>: the first N pieces of the default generator, one <c>shape#color</c> a line.</summary>
public static class PiecesCommand
{
    public static CommandGroup Group { get; } = new("pieces", "the first pieces of the seeded piece supply", "pieces --seed S --count N", Build);

    private static Command Build() => CliSymbols.Leaf(
        "pieces",
        "Prints the first N pieces the default piece supply deals for a seed, one shape#colour a line.",
        Run,
        CliSymbols.Value("--seed", "S", "the seed of the supply: any whole number"),
        CliSymbols.Value("--count", "N", "how many pieces to print (0 or more)"));

    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        var seed = args.RequiredInt64("--seed");
        // Zero passes the lower bound: the loop is then skipped, nothing is printed and the exit
        // code is still 0.
        var count = args.RequiredInt32("--count", 0);
        // Must follow both reads, since an option not read yet would count as unused.
        args.EnsureAllUsed();

        // Created once, outside the loop: a new generator per pass would start again from the same
        // seed instead of moving on.
        var generator = WeightedPieceGenerator.CreateDefault(seed);
        for (var i = 0; i < count; i++)
        {
            output.WriteLine(generator.NextPiece().ToString());
        }

        return 0;
    }
}
