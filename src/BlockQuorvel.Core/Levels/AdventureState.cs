namespace BlockQuorvel.Core;

/// <summary>Where one attempt at a level stands.</summary>
public enum AdventureState
{
    NotStarted = 0,
    Playing = 1,
    Completed = 2,
    Failed = 3,
}
