namespace BlockQuorvel.Core;

/// <summary>
/// How a reference player values a board after its move: goal progress now, then what the board leaves
/// for later. Positive weights reward, negative ones punish. <see cref="Vary"/> gives the slightly
/// different taste of another person, the same for the same seed.
/// </summary>
public sealed record PlayerWeights
{
    /// <summary>The value of a plan that meets every goal, far above anything a board can score.</summary>
    public const double Win = 1_000_000;

    /// <summary>Each needed diamond or star collected.</summary>
    public double Item { get; init; } = 60;

    /// <summary>Each needed line of a lines goal.</summary>
    public double GoalLine { get; init; } = 25;

    /// <summary>Each needed point of a score goal.</summary>
    public double GoalScore { get; init; } = 0.08;

    /// <summary>Each line cleared, goal or not.</summary>
    public double Line { get; init; } = 6;

    /// <summary>Each combo level held after the move.</summary>
    public double Combo { get; init; } = 2;

    /// <summary>Each free cell.</summary>
    public double Empty { get; init; } = 1;

    /// <summary>Each free cell shut in on all four sides.</summary>
    public double Hole { get; init; } = -6;

    /// <summary>Each neighbouring pair of one free and one filled cell.</summary>
    public double Roughness { get; init; } = -0.6;

    /// <summary>Each library shape that still fits somewhere.</summary>
    public double ShapeFits { get; init; } = 0.8;

    /// <summary>Each of the big square and the two long bars that still fits.</summary>
    public double BigRoom { get; init; } = 3;

    /// <summary>Each free cell that still stands between a needed item and its nearest clear.</summary>
    public double ItemReach { get; init; } = -1.5;

    /// <summary>Each point of ice durability left on the board.</summary>
    public double Ice { get; init; } = -2;

    /// <summary>A piece of the tray that fits nowhere any more.</summary>
    public double DeadEnd { get; init; } = -400;

    /// <summary>The size of the per-board whim a varied player adds (0 for the unvaried player).</summary>
    public double Jitter { get; init; }

    /// <summary>The seed of the whim, so that one person judges the same board the same way.</summary>
    public long JitterSeed { get; init; }

    /// <summary>The unvaried player.</summary>
    public static PlayerWeights Default { get; } = new();

    /// <summary>
    /// Every weight scaled by its own factor in [1 − <paramref name="spread"/>, 1 + <paramref name="spread"/>]
    /// and a whim of size <paramref name="jitter"/>, all drawn from <paramref name="seed"/>.
    /// </summary>
    public PlayerWeights Vary(long seed, double spread, double jitter)
    {
        var random = new SeededRandom(seed);
        double Scale(double weight) => weight * (1 + (spread * ((2 * (random.NextULong() >> 11) * (1.0 / (1UL << 53))) - 1)));
        return this with
        {
            Item = Scale(Item),
            GoalLine = Scale(GoalLine),
            GoalScore = Scale(GoalScore),
            Line = Scale(Line),
            Combo = Scale(Combo),
            Empty = Scale(Empty),
            Hole = Scale(Hole),
            Roughness = Scale(Roughness),
            ShapeFits = Scale(ShapeFits),
            BigRoom = Scale(BigRoom),
            ItemReach = Scale(ItemReach),
            Ice = Scale(Ice),
            DeadEnd = DeadEnd,
            Jitter = jitter,
            JitterSeed = seed,
        };
    }
}
