namespace BlockQuorvel.Engine;

/// <summary>
/// What a routine may yield. <c>yield return null</c> waits one frame; <c>yield return Wait.Seconds(0.5f)</c>
/// waits half a second of frame time; <c>Wait.RealSeconds</c> waits on the real-time clock;
/// <c>Wait.Until(() =&gt; done)</c> resumes on the first frame the condition holds (checked once per frame);
/// yielding another <see cref="System.Collections.IEnumerator"/> runs it nested to its end; yielding a
/// <see cref="Routine"/> waits until that routine has ended. Any other value waits one frame.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Waits the given number of seconds of frame time (0 or less, or NaN: one frame).</summary>
    public static Wait Seconds(float seconds) => new FrameSecondsWait(float.IsNaN(seconds) ? 0f : seconds);

    /// <summary>Waits the given number of seconds of real time (0 or less, or NaN: one frame).</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(float.IsNaN(seconds) ? 0f : seconds);

    /// <summary>Waits until the condition is true; it is first checked on the next frame.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="condition"/> is null.</exception>
    public static Wait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new ConditionWait(condition, true);
    }

    /// <summary>Waits as long as the condition is true; it is first checked on the next frame.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="condition"/> is null.</exception>
    public static Wait While(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new ConditionWait(condition, false);
    }

    /// <summary>Waits the given number of frames (at least one).</summary>
    public static Wait Frames(int frames) => new FramesWait(Math.Max(1, frames));

    internal sealed class FrameSecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class RealSecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        public bool IsSatisfied => condition() == until;
    }

    internal sealed class FramesWait(int frames) : Wait
    {
        public int Count { get; } = frames;
    }
}
