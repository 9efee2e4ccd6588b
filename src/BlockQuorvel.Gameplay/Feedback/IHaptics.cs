namespace BlockQuorvel.Gameplay;

/// <summary>Plays one vibration pattern; without vibration hardware it does nothing.</summary>
public interface IHaptics
{
    void Play(HapticPattern pattern);
}
