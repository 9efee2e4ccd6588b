namespace BlockQuorvel.Gameplay;

/// <summary>Plays one sound cue; a player without the cue's clip plays nothing.</summary>
public interface ISoundPlayer
{
    /// <summary>Plays <paramref name="cue"/> at a pitch factor (1 = unchanged).</summary>
    void Play(SoundCue cue, float pitch);
}
