namespace BlockQuorvel.Engine;

/// <summary>How a scroll view behaves at the ends of its content.</summary>
public enum ScrollMovement
{
    /// <summary>Content can be pulled past the ends and springs back.</summary>
    Elastic,

    /// <summary>Content stops at the ends.</summary>
    Clamped,

    /// <summary>No limits.</summary>
    Unrestricted,
}
