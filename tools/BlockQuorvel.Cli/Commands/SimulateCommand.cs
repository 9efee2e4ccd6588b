/*
 * Runs one bot-played classic game and reports it as text. Group registers the command and hands
 * over Build, which declares the options; Run turns the parsed options into a SimulationOptions
 * record and passes it to Play. Play owns the GameSession and loops: revive or stop if the game is
 * over, stop at the move limit, use scheduled power-ups, then let MovePolicy choose a move and
 * place it. Session state carries over from step to step, so the order of these checks decides
 * what the trace shows.
 */
using System.CommandLine;
using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>simulate --seed S --policy first|mix|greedy|strong|casual [--moves M] [--revive-seed R] [--powerups] [--noise SEED]</c>: one classic
/// game played by a bot, one trace line per successful move, then an <c>end</c> line.
/// </summary>
public static class SimulateCommand
{
    /// <summary>Moves played at most when <c>--moves</c> is not given.</summary>
    public const int DefaultMoves = 100000;

    public static CommandGroup Group { get; } = new(
        "simulate",
        "one classic game played by a bot, a line per move",
        $"simulate --seed S --policy {MovePolicy.Names} [--moves M] [--revive-seed R] [--powerups] [--noise SEED]",
        Build);

    /// <summary>
    /// The option names here must match the strings Run reads. The allowed policies come from
    /// splitting MovePolicy.Names at each bar, so "a|b" would give the two choices a and b.
    /// </summary>
    private static Command Build() => CliSymbols.Leaf(
        "simulate",
        "Plays one classic game with a bot: a trace line per successful move, then an end line with the moves, score and sets.",
        Run,
        CliSymbols.Value("--seed", "S", "the seed of the game: any whole number"),
        CliSymbols.Value("--policy", "P", $"the bot that plays: {MovePolicy.Names}", MovePolicy.Names.Split('|')),
        CliSymbols.Value("--moves", "M", $"stop after M moves (default {DefaultMoves})"),
        CliSymbols.Value("--revive-seed", "R", "revive once when the game is over, dealing fitting pieces from seed R"),
        CliSymbols.Flag("--powerups", "use shuffle, bomb and hammer on a fixed schedule"),
        CliSymbols.Value("--noise", "SEED", "vary the bot's choices as a person would, from SEED (0: unvaried)"));

    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        var seed = args.RequiredInt64("--seed");
        var policy = PolicyArgument.Parse(args.RequiredString("--policy"));
        var moves = args.Int32("--moves", 0) ?? DefaultMoves;
        // Stays null when the option is absent, which keeps "no revive" distinct from a revive
        // with seed 0.
        var reviveSeed = args.Int64("--revive-seed");
        var powerUps = args.Flag("--powerups");
        var noise = args.Int64("--noise") ?? 0;
        // Must follow the reads above, so that each option has been asked for before the check for
        // leftovers.
        args.EnsureAllUsed();

        Play(new SimulationOptions(seed, policy, moves, reviveSeed, powerUps, noise), output);
        return 0;
    }

    /// <summary>Plays the game and writes its trace; returns the number of successful moves.</summary>
    public static int Play(SimulationOptions options, TextWriter? output)
    {
        // A null output is accepted: the writes are skipped, and the game still runs and returns
        // its count.
        ArgumentNullException.ThrowIfNull(options);
        var session = GameSession.CreateDefault(options.Seed);
        session.Start();
        var k = 0;
        var powerUpsDoneFor = 0;
        while (true)
        {
            // Tested before the move limit, so a game that ends on its last allowed move can still
            // be revived. With a limit of 5 and a game over after move 5, the trace shows "revive"
            // and then the end line.
            if (session.IsGameOver)
            {
                if (options.ReviveSeed is long reviveSeed && session.CanRevive)
                {
                    session.Revive(new FittingPiecesReviveStrategy(ShapeLibrary.CreateDefault(), new SeededRandom(reviveSeed)));
                    output?.WriteLine("revive");
                    continue;
                }

                break;
            }

            if (k >= options.Moves)
            {
                break;
            }

            var next = k + 1;
            if (options.PowerUps && powerUpsDoneFor != next)
            {
                // Once per move number, even when a revive brings the game back to the same move.
                powerUpsDoneFor = next;
                UsePowerUps(session, next, output);
                // A power-up can leave the game over. Going back to the top gives the revive its
                // chance while k is unchanged, so the same move number is tried again.
                if (session.IsGameOver)
                {
                    continue;
                }
            }

            // No candidate ends the run even though the session is not over; the end line is still
            // written.
            if (MovePolicy.Choose(session, options.Policy, next, 0, null, options.Noise) is not MoveCandidate choice)
            {
                break;
            }

            var move = session.TryPlace(choice.Slot, choice.Origin);
            k = next;
            // Formatted after the placement, so the tray passed in is the one the move left
            // behind.
            output?.WriteLine(MoveLine.Format(k, move, session.Tray));
        }

        output?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"end moves={k} score={session.Score.Score} sets={session.Tray.SetNumber}"));
        return k;
    }

    /// <summary>
    /// Here k is the number of the move about to be played. The three checks are independent, so
    /// several power-ups can precede one move, and the hammer target is looked up only after any
    /// shuffle and bomb have changed the session.
    /// </summary>
    private static void UsePowerUps(GameSession session, int k, TextWriter? output)
    {
        if (PowerUpSchedule.ShuffleBefore(k))
        {
            session.UseShuffle();
            output?.WriteLine(MoveLine.PowerUp(PowerUpKind.Shuffle, 0, session.IsGameOver));
        }

        if (PowerUpSchedule.BombBefore(k))
        {
            var cleared = session.UseBomb(PowerUpSchedule.BombTarget);
            output?.WriteLine(MoveLine.PowerUp(PowerUpKind.Bomb, cleared.Count, session.IsGameOver));
        }

        if (PowerUpSchedule.HammerBefore(k) && PowerUpSchedule.HammerTarget(session) is GridCoord target)
        {
            var cleared = session.UseHammer(target);
            output?.WriteLine(MoveLine.PowerUp(PowerUpKind.Hammer, cleared.Count, session.IsGameOver));
        }
    }
}

/// <summary>What one simulated classic game is played with.</summary>
public sealed record SimulationOptions(long Seed, PolicyKind Policy, int Moves = SimulateCommand.DefaultMoves, long? ReviveSeed = null, bool PowerUps = false, long Noise = 0);
