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
    private bool _stepping;
    private List<IEnumerator>? _disposeAfterStep;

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

        // Dispose the iterators, innermost first, so that their finally blocks release what they hold
        // (a request in flight, a guard flag) also when the routine is abandoned half-way. A routine
        // stopped from inside its own step is disposed once that step has returned.
        if (_stepping)
        {
            _disposeAfterStep = [.. _stack];
        }
        else
        {
            DisposeAll(_stack);
        }

        _stack.Clear();
        _condition = null;
        _awaited = null;
        Ended?.Invoke(this);
        Ended = null;
    }

    private void DisposeAll(List<IEnumerator> stack)
    {
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            if (stack[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    PlatformLog.Error($"BlockQuorvel: stopping a routine on '{Owner.Path}' failed: {ex}");
                }
            }
        }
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
                _stepping = true;
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Error = ex;
                PlatformLog.Error($"BlockQuorvel: a routine on '{Owner.Path}' failed: {ex}");
                _stepping = false;
                Stop();
                return false;
            }
            finally
            {
                _stepping = false;
                if (_disposeAfterStep is { } stopped)
                {
                    _disposeAfterStep = null;
                    DisposeAll(stopped);
                }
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
