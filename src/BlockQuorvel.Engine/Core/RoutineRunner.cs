using System.Collections;

namespace BlockQuorvel.Engine;

/// <summary>Steps every running routine once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly FrameTime _time;

    internal RoutineRunner(FrameTime time) => _time = time;

    /// <summary>The number of routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Routine r in _running)
            {
                if (r.IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal Routine Start(Node owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _running.Add(routine);
        routine.Step(_time, firstStep: true);
        return routine;
    }

    internal void StepAll()
    {
        // Routines started during this pass are stepped from the next frame on (they already ran to their first yield).
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            if (r.IsRunning)
            {
                r.Step(_time, firstStep: false);
            }
        }

        _running.RemoveAll(static r => !r.IsRunning);
    }

    internal void StopOwnedBy(Node owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                _running[i].Stop();
            }
        }
    }

    internal void StopWhereOwnerInactive()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            Node owner = _running[i].Owner;
            if (owner.IsDestroyed || !owner.ActiveInHierarchy)
            {
                _running[i].Stop();
            }
        }
    }

    internal void StopAll()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            _running[i].Stop();
        }

        _running.Clear();
    }
}
