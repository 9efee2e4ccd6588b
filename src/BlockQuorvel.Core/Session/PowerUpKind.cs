namespace BlockQuorvel.Core;

/// <summary>The three power-ups.</summary>
public enum PowerUpKind
{
    Hammer = 0,
    Shuffle = 1,
    Bomb = 2,
}
