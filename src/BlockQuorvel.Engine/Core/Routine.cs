using System.Collections;

namespace BlockQuorvel.Engine;

/// <summary>
/// A running resumable routine (a C# iterator stepped once per frame). Returned by
/// <see cref="Node.StartRoutine"/>; yield it from another routine to wait for its end.
/// </summary>
public sealed class Routine
{
    private readonly List<IEnumerator> _stack = new(2);
    private enum WaitKind { None, FrameTime, RealTime, Condition, Frames, Routine }

    private WaitKind _wait;
    private double _deadline;
    private int _framesLeft;
    private Wait.ConditionWait? _condition;
    private Routine? _awaited;

    internal Routine(Node owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
    }

    /// <summary>The node that owns the routine.</summary>
    public Node Owner { get; }

    /// <summary>True until the routine ends, is stopped or its owner is deactivated or destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The exception that ended the routine, if one did (it is also logged).</summary>
    public Exception? Error { get; private set; }

    /// <summary>Raised once when the routine stops for any reason.</summary>
    public event Action<Routine>? Ended;

    /// <summary>Stops the routine; it is not stepped again. Stopping an ended routine does nothing.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _stack.Clear();
        _condition = null;
        _awaited = null;
        Ended?.Invoke(this);
        Ended = null;
    }

    /// <summary>Advances the routine when its wait is over. Returns false once it has ended.</summary>
    internal bool Step(FrameTime time, bool firstStep)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (!firstStep && !WaitIsOver(time))
        {
            return true;
        }

        _wait = WaitKind.None;
        while (IsRunning && _stack.Count > 0)
        {
            IEnumerator top = _stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Error = ex;
                PlatformLog.Error($"BlockQuorvel: a routine on '{Owner.Path}' failed: {ex}");
                Stop();
                return false;
            }

            if (!IsRunning)
            {
                return false;
            }

            if (!more)
            {
                _stack.RemoveAt(_stack.Count - 1);
                continue;
            }

            object? yielded = top.Current;
            switch (yielded)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Add(nested);
                    continue;
                case Wait.FrameSecondsWait w:
                    _wait = WaitKind.FrameTime;
                    _deadline = time.Elapsed + w.Duration;
                    return true;
                case Wait.RealSecondsWait w:
                    _wait = WaitKind.RealTime;
                    _deadline = time.RealElapsed + w.Duration;
                    return true;
                case Wait.ConditionWait c:
                    _wait = WaitKind.Condition;
                    _condition = c;
                    return true;
                case Wait.FramesWait f:
                    _wait = WaitKind.Frames;
                    _framesLeft = f.Count;
                    return true;
                case Routine r when r != this:
                    if (r.IsRunning)
                    {
                        _wait = WaitKind.Routine;
                        _awaited = r;
                        return true;
                    }

                    continue;
                default:
                    return true;
            }
        }

        Stop();
        return false;
    }

    private bool WaitIsOver(FrameTime time)
    {
        switch (_wait)
        {
            case WaitKind.FrameTime:
                return time.Elapsed >= _deadline;
            case WaitKind.RealTime:
                return time.RealElapsed >= _deadline;
            case WaitKind.Condition:
                try
                {
                    return _condition!.IsSatisfied;
                }
                catch (Exception ex)
                {
                    Error = ex;
                    PlatformLog.Error($"BlockQuorvel: a routine condition on '{Owner.Path}' failed: {ex}");
                    Stop();
                    return false;
                }

            case WaitKind.Frames:
                return --_framesLeft <= 0;
            case WaitKind.Routine:
                return !_awaited!.IsRunning;
            default:
                return true;
        }
    }
}
