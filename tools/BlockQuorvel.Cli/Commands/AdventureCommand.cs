/*
 * Plays one bot attempt at an adventure level and prints it as text. Run reads and checks the
 * words, takes the level from the generator or a pack, starts an AdventureSession and hands it to
 * Play, which loops over moves until the attempt ends, the bot has no choice or the move limit is
 * reached. Usage mistakes surface as UsageException, which CommandLine turns into exit code 2; a
 * level that cannot be loaded, found or started gives 1. An attempt the bot loses still gives 0,
 * so callers must read the printed state.
 */
using System.CommandLine;
using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>adventure --level N --policy first|mix|greedy|strong|casual [--levels FILE] [--moves M] [--revive-seed R] [--noise SEED]</c>:
/// one attempt at a level, one line per move with the goal progress, then how the attempt ended. Without
/// <c>--levels</c> the level comes from the pack the game ships; <c>--levels generated</c> takes the level generator's.
/// </summary>
public static class AdventureCommand
{
    /// <summary>
    /// Used only when --moves is absent; an explicit --moves may be larger, since Run sets no upper
    /// limit below int.MaxValue.
    /// </summary>
    public const int DefaultMaxMoves = 100_000;

    /// <summary>The highest level number the generator is asked for.</summary>
    public const int MaxLevelNumber = 100_000;

    public static CommandGroup Group { get; } = new(
        "adventure",
        "one bot attempt at an adventure level",
        $"adventure --level N --policy {MovePolicy.Names} [--levels FILE|generated] [--moves M] [--revive-seed R] [--noise SEED]  (without --levels the level comes from the pack the game ships, resources/Levels/adventure.txt; --levels generated takes the level generator's)",
        Build);

    /// <summary>
    /// Each option Run reads must be declared here under the same name, or ArgReader.Find throws
    /// InvalidOperationException. Splitting the policy names at '|' turns them into separate
    /// completion suggestions.
    /// </summary>
    private static Command Build() => CliSymbols.Leaf(
        "adventure",
        "Plays one attempt at an adventure level with a bot: a line per move with the goal progress, then how the attempt ended.",
        Run,
        CliSymbols.Value("--level", "N", "the level number, from 1"),
        CliSymbols.Value("--policy", "P", $"the bot that plays: {MovePolicy.Names}", MovePolicy.Names.Split('|')),
        CliSymbols.Value("--levels", "FILE|generated", "the level pack to play from (default: the pack the game ships; 'generated': the level generator's)", LevelFiles.Generated),
        CliSymbols.Value("--moves", "M", $"stop after M moves (default {DefaultMaxMoves})"),
        CliSymbols.Value("--revive-seed", "R", "revive once when the attempt fails, dealing fitting pieces from seed R"),
        CliSymbols.Value("--noise", "SEED", "vary the bot's choices as a person would, from SEED (0: unvaried)"));

    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var number = args.RequiredInt32("--level", 1, MaxLevelNumber);
        var policy = PolicyArgument.Parse(args.RequiredString("--policy"));
        var file = args.String("--levels");
        // Zero is accepted: the loop in Play is then skipped and just the end line is printed.
        var maxMoves = args.Int32("--moves", 0) ?? DefaultMaxMoves;
        var reviveSeed = args.Int64("--revive-seed");
        var noise = args.Int64("--noise") ?? 0;
        // Comes after the last read, so leftover words are rejected before a level is loaded or a
        // move printed.
        args.EnsureAllUsed();

        // Without --levels the level is the game's own: the pack that ships beside the tool.
        LevelDefinition level;
        // The match is case-sensitive, so "Generated" would be opened as a file name.
        if (string.Equals(file, LevelFiles.Generated, StringComparison.Ordinal))
        {
            level = LevelGenerator.Generate(number);
        }
        else
        {
            var source = file ?? LevelFiles.ShippedPack;
            var catalog = LevelFiles.LoadCatalog(source, 0, error);
            if (catalog is null)
            {
                return 1;
            }

            // Level numbers start at 1, so number == catalog.Count is the last valid one: a pack
            // of 50 accepts 50 and refuses 51.
            if (number > catalog.Count)
            {
                var where = file is null ? "the game ships" : $"'{source}' holds";
                error.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"blockquorvel: {where} levels 1..{catalog.Count}, not {number}; --levels generated plays the level generator's levels"));
                return 1;
            }

            level = catalog.Get(number);
        }

        var library = ShapeLibrary.CreateDefault();
        AdventureSession adventure;
        try
        {
            adventure = new AdventureSession(level, library);
            adventure.Start();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // A level file is played as it is; a level the validator would reject may not even start.
            error.WriteLine($"blockquorvel: level {number} cannot be played: {LevelFiles.OneLine(ex.Message)}");
            return 1;
        }

        Play(adventure, policy, maxMoves, reviveSeed, noise, library, output);
        return 0;
    }

    private static void Play(AdventureSession adventure, PolicyKind policy, int maxMoves, long? reviveSeed, long noise, ShapeLibrary library, TextWriter output)
    {
        var session = adventure.Session;
        var k = 0;
        var revived = false;
        while (k < maxMoves && adventure.State == AdventureState.Playing)
        {
            // The policy gets k + 1, the number this move will have when printed; k itself rises
            // only once a choice exists, so a null choice on the fifth turn ends with moves=4.
            var choice = MovePolicy.Choose(session, policy, k + 1, 0, adventure.Goals, noise);
            if (choice is null)
            {
                break;
            }

            k++;
            var move = session.TryPlace(choice.Value.Slot, choice.Value.Origin);
            // Written after the placement, so the tray and goals shown are those the move left
            // behind.
            output.WriteLine(MoveLine.Format(k, move, session.Tray) + " goals=" + GoalsText(adventure.Goals));
            if (adventure.State == AdventureState.Completed)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"completed stars={adventure.EarnedStars}"));
            }
            else if (adventure.State == AdventureState.Failed)
            {
                // Seed 0 also enables the revive, because the pattern tests for null alone. The
                // flag is set only when Revive returns true, which limits an attempt to one
                // revive; a refused one prints "failed".
                if (reviveSeed is { } seed && !revived && adventure.CanRevive
                    && adventure.Revive(new FittingPiecesReviveStrategy(library, new SeededRandom(seed))))
                {
                    revived = true;
                    output.WriteLine("revive");
                }
                else
                {
                    output.WriteLine("failed");
                }
            }
        }

        // Printed however the loop ended; when the move limit stopped it, the state can still be
        // Playing.
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture, $"end state={adventure.State} moves={k} score={session.Score.Score}"));
    }

    /// <summary>
    /// Joins current/target pairs in tracker order, so 3 of 10 and 0 of 5 give "3/10,0/5".
    /// </summary>
    internal static string GoalsText(GoalTracker goals) =>
        string.Join(",", goals.Progress.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Current}/{p.Goal.Target}")));
}
