using BlockQuorvel.Core;

namespace BlockQuorvel.Presentation;

/// <summary>What the adventure screens open at start-up.</summary>
public enum AdventureStart
{
    /// <summary>The main menu, as usual.</summary>
    None = 0,

    /// <summary>The adventure map.</summary>
    Map = 1,

    /// <summary>The daily challenge.</summary>
    Daily = 2,
}

/// <summary>
/// How this run plays adventure levels, for testing, demos and bug reports: opening the map or the daily
/// challenge at once, a trace of every attempt in the command-line tool's <c>adventure</c> line format, and
/// self-play from the map with one of the tool's move policies.
/// </summary>
public sealed record AdventureOptions
{
    public static readonly AdventureOptions Default = new();

    public AdventureStart Start { get; init; }

    /// <summary>Where trace lines go; null for none.</summary>
    public TextWriter? Trace { get; init; }

    /// <summary>The policy the levels are played with; null for a person.</summary>
    public PolicyKind? Autoplay { get; init; }

    /// <summary>Moves per second of self-play.</summary>
    public float AutoplaySpeed { get; init; } = 2f;
}
