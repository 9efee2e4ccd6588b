namespace BlockQuorvel.Gameplay;

/// <summary>The vibrations of play, from a light tick to the long buzz of a lost game.</summary>
public enum HapticPattern
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
    Success = 3,
    Failure = 4,
}
