using System.Collections;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The entrance animations of content that is built once and shown again: each is played when the content is
/// built and kept, so that <see cref="Replay"/> plays them all again, from their start, when the content is shown
/// again unchanged. A window that keeps its cards this way looks, on opening, as if it had just built them.
/// Each entrance is a factory that puts its target back where the animation starts (a slide's resting place, a
/// pulse's scale) and returns the routine; a replay first stops what is still running of the last one.
/// </summary>
public sealed class Entrances
{
    private readonly List<(Node Host, Func<IEnumerator> Start)> _kept = [];
    private readonly List<Routine> _running = [];

    /// <summary>The entrances kept.</summary>
    public int Count => _kept.Count;

    /// <summary>
    /// Forgets every entrance (the content they animate is being rebuilt), stopping those still running unless
    /// <paramref name="stopRunning"/> is false (content partly kept: its entrances end as they were going to).
    /// </summary>
    public void Clear(bool stopRunning = true)
    {
        if (stopRunning)
        {
            Stop();
        }

        _running.Clear();
        _kept.Clear();
    }

    /// <summary>Keeps an entrance for the next <see cref="Replay"/> without playing it now.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> or <paramref name="start"/> is null.</exception>
    public void Keep(Node host, Func<IEnumerator> start)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(start);
        _kept.Add((host, start));
    }

    /// <summary>Keeps an entrance and plays it now on <paramref name="host"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> or <paramref name="start"/> is null.</exception>
    public void Play(Node host, Func<IEnumerator> start)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(start);
        _kept.Add((host, start));
        Start(host, start);
    }

    /// <summary>Plays every kept entrance again from its start; those whose host is gone are skipped.</summary>
    public void Replay()
    {
        Stop();
        foreach ((Node host, Func<IEnumerator> start) in _kept)
        {
            if (!host.IsDestroyed)
            {
                Start(host, start);
            }
        }
    }

    private void Start(Node host, Func<IEnumerator> start)
    {
        if (UiAnim.Play(host, start()) is { } routine)
        {
            _running.Add(routine);
        }
    }

    private void Stop()
    {
        foreach (Routine routine in _running)
        {
            routine.Stop();
        }

        _running.Clear();
    }
}
