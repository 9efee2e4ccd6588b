namespace BlockQuorvel.Engine;

/// <summary>
/// Audio without a device: voices make no sound but report playing for the clip's length (divided by the
/// pitch), or until stopped when looping, on the real-time clock the host passes to <see cref="Update"/>; a
/// paused voice keeps the time it had left. The latest plays are kept in <see cref="Played"/> for tests.
/// </summary>
public sealed class SilentAudio : AudioOutput
{
    /// <summary>How many of the latest plays <see cref="Played"/> keeps (a long run without a device must not grow).</summary>
    public const int PlayedCapacity = 64;

    private readonly List<(AudioClip Clip, float Volume, float Pitch, bool Loop)> _played = new(PlayedCapacity);

    /// <summary>The real time of the last update.</summary>
    internal double Now { get; private set; }

    /// <inheritdoc />
    public override bool IsAvailable => false;

    /// <summary>The latest clips played (at most <see cref="PlayedCapacity"/>, oldest first) with their volume, pitch and looping.</summary>
    public IReadOnlyList<(AudioClip Clip, float Volume, float Pitch, bool Loop)> Played => _played;

    /// <inheritdoc />
    public override Voice CreateVoice() => new SilentVoice(this);

    /// <inheritdoc />
    public override void Update(double realTime) => Now = realTime;

    private void Record(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_played.Count == PlayedCapacity)
        {
            _played.RemoveAt(0);
        }

        _played.Add((clip, volume, pitch, loop));
    }

    private sealed class SilentVoice(SilentAudio owner) : Voice
    {
        private double _endsAt = double.NegativeInfinity;
        private double _leftWhenPaused;
        private bool _paused;

        public override bool IsPlaying => !_paused && (Loop ? !double.IsNegativeInfinity(_endsAt) : owner.Now < _endsAt);

        public override bool IsPaused => _paused;

        public override void Play(AudioClip clip)
        {
            ArgumentNullException.ThrowIfNull(clip);
            Clip = clip;
            _paused = false;
            _endsAt = owner.Now + clip.Length / Pitch;
            owner.Record(clip, Volume, Pitch, Loop);
        }

        public override void Stop()
        {
            _paused = false;
            _endsAt = double.NegativeInfinity;
        }

        public override void Pause()
        {
            if (IsPlaying)
            {
                _leftWhenPaused = _endsAt - owner.Now;
                _paused = true;
            }
        }

        public override void Resume()
        {
            if (_paused)
            {
                _paused = false;
                _endsAt = owner.Now + _leftWhenPaused;
            }
        }
    }
}
