using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>The "QV_Audio" object of one start-up: owns the sound and music players and releases them with itself.</summary>
public sealed class AppAudio : Component
{
    /// <summary>The sound-cue player.</summary>
    public ClipSoundPlayer? Sounds { get; private set; }

    /// <summary>The music player (stepped by the host's frames).</summary>
    public MusicPlayer? Music { get; private set; }

    /// <summary>Creates both players over the host's audio.</summary>
    public void Open(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Sounds = new ClipSoundPlayer(host);
        Music = new MusicPlayer(host);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Music?.Dispose();
        Sounds?.Dispose();
        Music = null;
        Sounds = null;
    }
}
