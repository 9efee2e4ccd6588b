namespace BlockQuorvel.Engine;

/// <summary>
/// The clocks of the frame loop. Frame time advances by each frame's duration, capped at
/// <see cref="MaxDelta"/> so that a stalled frame (a dragged or minimised window) does not jump animations;
/// it is never scaled. Real time follows the wall clock.
/// </summary>
public sealed class FrameTime
{
    /// <summary>The largest frame-time step of one frame, in seconds.</summary>
    public const float MaxDelta = 1f / 3f;

    /// <summary>The duration of the current frame in frame time (seconds, at most <see cref="MaxDelta"/>).</summary>
    public float Delta { get; private set; }

    /// <summary>The duration of the current frame in real time (seconds).</summary>
    public float RealDelta { get; private set; }

    /// <summary>Frame time since start, in seconds.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Real time since start, in seconds.</summary>
    public double RealElapsed { get; private set; }

    /// <summary>The number of frames begun so far (1 during the first frame).</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the host asks the platform for (frames per second; 0 = unlimited).</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        RealDelta = (float)realDelta;
        Delta = MathF.Min((float)realDelta, MaxDelta);
        Elapsed += Delta;
        RealElapsed += realDelta;
        FrameCount++;
    }
}
