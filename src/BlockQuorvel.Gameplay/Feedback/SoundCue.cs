namespace BlockQuorvel.Gameplay;

/// <summary>The short sounds of play and of the interface.</summary>
public enum SoundCue
{
    Pick = 0,
    Place = 1,
    Reject = 2,
    LineClear = 3,
    Combo = 4,
    Collect = 5,
    GameOver = 6,
    NewBest = 7,
    Button = 8,
    Hammer = 9,
    Bomb = 10,
    Shuffle = 11,
}
