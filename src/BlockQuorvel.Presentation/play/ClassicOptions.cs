using BlockQuorvel.Core;

namespace BlockQuorvel.Presentation;

/// <summary>
/// How this run plays classic games, for testing, demos and bug reports: the seed of the next new game, a trace
/// of every move in the command-line tool's line format, opening the classic screen at once, and self-play
/// through the real input path with one of the tool's move policies.
/// </summary>
public sealed record ClassicOptions
{
    public static readonly ClassicOptions Default = new();

    /// <summary>The seed of the next new classic game; null for the clock's.</summary>
    public long? Seed { get; init; }

    /// <summary>Where trace lines go; null for none.</summary>
    public TextWriter? Trace { get; init; }

    /// <summary>Open the classic screen as soon as the game is interactive.</summary>
    public bool StartAtOnce { get; init; }

    /// <summary>The policy the game plays itself with; null for a person.</summary>
    public PolicyKind? Autoplay { get; init; }

    /// <summary>Moves per second of self-play.</summary>
    public float AutoplaySpeed { get; init; } = 2f;

    /// <summary>Self-play follows the bots' power-up schedule.</summary>
    public bool PowerUps { get; init; }
}
