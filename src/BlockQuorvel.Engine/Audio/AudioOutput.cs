namespace BlockQuorvel.Engine;

/// <summary>The audio output: makes voices. Silent (but working) when there is no sound device.</summary>
public abstract class AudioOutput
{
    /// <summary>Whether a sound device is open (false: voices are silent).</summary>
    public abstract bool IsAvailable { get; }

    /// <summary>Creates a new voice.</summary>
    public abstract Voice CreateVoice();

    /// <summary>Called once per frame by the host (streams refill here).</summary>
    public virtual void Update(double realTime)
    {
    }
}
