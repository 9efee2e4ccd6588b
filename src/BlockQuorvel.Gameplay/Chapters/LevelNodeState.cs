namespace BlockQuorvel.Gameplay;

/// <summary>How a level shows on the adventure map.</summary>
public enum LevelNodeState
{
    Locked = 0,
    Active = 1,
    Completed = 2,
}
