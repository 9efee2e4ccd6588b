namespace BlockQuorvel.Core;

/// <summary>How one attempt of a reference player at a level ended.</summary>
/// <param name="Won">The goals were met without a revive.</param>
/// <param name="RescuedByRevive">Lost, then won after one revive.</param>
/// <param name="Moves">Placements until the end of the attempt without revive.</param>
/// <param name="StartSolvable">The first set could be placed as a set after <see cref="AdventureSession.Start"/>.</param>
/// <param name="LostWithoutSolvableSet">Lost on a set that no re-roll had made placeable as a set.</param>
/// <param name="Stars">The stars of a win without revive, else 0.</param>
/// <param name="Score">The score at which a win without revive met its goals, else 0.</param>
public readonly record struct AttemptOutcome(bool Won, bool RescuedByRevive, int Moves, bool StartSolvable, bool LostWithoutSolvableSet, int Stars = 0, long Score = 0);

/// <summary>One player's attempts at one level: the unvaried one and the varied ones.</summary>
public sealed record PlayerMeasure(AttemptOutcome Unvaried, IReadOnlyList<AttemptOutcome> Varied)
{
    public int Wins => Varied.Count(a => a.Won);

    /// <summary>Varied attempts won without revive, 0..100.</summary>
    public double WinRate => Varied.Count == 0 ? 0 : 100.0 * Wins / Varied.Count;

    public int Losses => Varied.Count - Wins;

    public int Rescued => Varied.Count(a => a.RescuedByRevive);

    public int LossesWithoutSolvableSet => Varied.Count(a => !a.Won && a.LostWithoutSolvableSet);

    /// <summary>Mean placements of the won varied attempts, NaN without a win.</summary>
    public double MeanWinMoves => Wins == 0 ? double.NaN : Varied.Where(a => a.Won).Average(a => a.Moves);

    /// <summary>Mean stars of the won varied attempts, NaN without a win.</summary>
    public double MeanWinStars => Wins == 0 ? double.NaN : Varied.Where(a => a.Won).Average(a => a.Stars);
}

/// <summary>Both reference players' attempts at one level.</summary>
public sealed record LevelMeasure(LevelDefinition Level, PlayerMeasure Strong, PlayerMeasure Casual)
{
    public bool StartSolvable => Strong.Unvaried.StartSolvable;
}

/// <summary>
/// Plays levels with the reference players, without revive (and once more after one revive when an attempt
/// is lost), each attempt on a fresh <see cref="AdventureSession"/>. Attempt 0 is the unvaried player,
/// attempt i ≥ 1 the person of noise seed i, the same people on every level. The results depend only on
/// the levels and the attempt count, never on how the work is spread over the cores.
/// </summary>
public static class LevelTrials
{
    /// <summary>Varied attempts per player and level unless told otherwise.</summary>
    public const int DefaultAttempts = 32;

    /// <summary>Caps one attempt, so that a level whose goals cannot be met still ends.</summary>
    public const int MaxMovesPerAttempt = 3000;

    private const long ReviveSalt = 0x5EED_12AB_34CD;

    /// <summary>Plays one attempt.</summary>
    public static AttemptOutcome Play(LevelDefinition level, ShapeLibrary library, PlayerKind kind, long noise)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(library);
        var player = ReferencePlayer.Create(kind, library, noise);
        var adventure = new AdventureSession(level, library);
        adventure.Start();
        var session = adventure.Session;
        var startSolvable = SetSolver.IsSolvable(session.Board, session.Tray.AvailablePieces);
        var setSolvable = startSolvable;
        var moves = Run(adventure, player, ref setSolvable, 0);
        if (adventure.State == AdventureState.Completed)
        {
            return new AttemptOutcome(true, false, moves, startSolvable, false, adventure.EarnedStars, session.Score.Score);
        }

        var lostWithoutSet = adventure.State == AdventureState.Failed && !setSolvable;
        var rescued = false;
        if (adventure.State == AdventureState.Failed
            && adventure.Revive(new FittingPiecesReviveStrategy(library, new SeededRandom(level.Seed ^ ReviveSalt ^ noise))))
        {
            Run(adventure, player, ref setSolvable, moves);
            rescued = adventure.State == AdventureState.Completed;
        }

        return new AttemptOutcome(false, rescued, moves, startSolvable, lostWithoutSet);
    }

    /// <summary>
    /// Both players' unvaried attempt and <paramref name="attempts"/> varied ones at every level, on all cores.
    /// <paramref name="progress"/> hears the number of levels finished so far, from any thread.
    /// </summary>
    public static IReadOnlyList<LevelMeasure> Measure(
        IReadOnlyList<LevelDefinition> levels,
        ShapeLibrary library,
        int attempts = DefaultAttempts,
        Action<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var players = MeasurePlayers(levels, library, [PlayerKind.Strong, PlayerKind.Casual], attempts, progress);
        var measures = new LevelMeasure[levels.Count];
        for (var l = 0; l < levels.Count; l++)
        {
            measures[l] = new LevelMeasure(levels[l], players[l][0], players[l][1]);
        }

        return Array.AsReadOnly(measures);
    }

    /// <summary>
    /// The attempts of each of <paramref name="kinds"/> at every level: per level, one measure per kind in
    /// the order given.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<PlayerMeasure>> MeasurePlayers(
        IReadOnlyList<LevelDefinition> levels,
        ShapeLibrary library,
        IReadOnlyList<PlayerKind> kinds,
        int attempts = DefaultAttempts,
        Action<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(kinds);
        ArgumentOutOfRangeException.ThrowIfNegative(attempts);
        var perPlayer = attempts + 1;
        var perLevel = kinds.Count * perPlayer;
        var outcomes = new AttemptOutcome[levels.Count * perLevel];
        var left = new int[levels.Count];
        Array.Fill(left, perLevel);
        var done = 0;

        // Single attempts are the unit of work, so a level of long games does not hold up one core alone.
        Parallel.For(0, outcomes.Length, job =>
        {
            var levelIndex = job / perLevel;
            var within = job % perLevel;
            outcomes[job] = Play(levels[levelIndex], library, kinds[within / perPlayer], within % perPlayer);
            if (Interlocked.Decrement(ref left[levelIndex]) == 0 && progress is not null)
            {
                progress(Interlocked.Increment(ref done));
            }
        });

        var measures = new IReadOnlyList<PlayerMeasure>[levels.Count];
        for (var l = 0; l < levels.Count; l++)
        {
            var players = new PlayerMeasure[kinds.Count];
            for (var k = 0; k < kinds.Count; k++)
            {
                var start = (l * perLevel) + (k * perPlayer);
                players[k] = new PlayerMeasure(outcomes[start], outcomes[(start + 1)..(start + perPlayer)]);
            }

            measures[l] = Array.AsReadOnly(players);
        }

        return Array.AsReadOnly(measures);
    }

    private static int Run(AdventureSession adventure, ReferencePlayer player, ref bool setSolvable, int moves)
    {
        var session = adventure.Session;
        while (moves < MaxMovesPerAttempt && adventure.State == AdventureState.Playing)
        {
            if (player.Choose(session, adventure.Goals) is not PlayerMove move)
            {
                break;
            }

            var result = session.TryPlace(move.Slot, move.Origin);
            if (!result.Success)
            {
                break;
            }

            moves++;
            if (result.TrayRefilled && adventure.State == AdventureState.Playing)
            {
                setSolvable = SetSolver.IsSolvable(session.Board, session.Tray.AvailablePieces);
            }
        }

        return moves;
    }
}
