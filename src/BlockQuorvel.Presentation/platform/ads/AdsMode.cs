namespace BlockQuorvel.Presentation;

/// <summary>Which rewarded videos a run offers.</summary>
public enum AdsMode
{
    /// <summary>The game's own rewarded card.</summary>
    Card,

    /// <summary>No ad ever loads, so every caller takes its fallback.</summary>
    None,
}
