namespace BlockQuorvel.Core;

/// <summary>Whether a shape can go at an origin, and why not.</summary>
public enum PlacementStatus
{
    Valid = 0,
    OutOfBounds = 1,
    Overlap = 2,
}
