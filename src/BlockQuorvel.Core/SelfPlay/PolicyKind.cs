namespace BlockQuorvel.Core;

/// <summary>How a bot picks its move among the candidates: see <see cref="MovePolicy"/>.</summary>
public enum PolicyKind
{
    /// <summary>Candidate 0.</summary>
    First,

    /// <summary>Candidate (k × 7919 + 13) mod (number of candidates), k counting successful placements from 1.</summary>
    Mix,

    /// <summary>The candidate completing the most lines, then leaving the fewest filled cells, then the first.</summary>
    Greedy,

    /// <summary>The reference player that plans the whole tray (see <see cref="BlockQuorvel.Core.ReferencePlayer"/>).</summary>
    Strong,

    /// <summary>The reference player that takes the best single placement.</summary>
    Casual,
}
