namespace BlockQuorvel.Engine;

/// <summary>
/// Audio without a device: voices make no sound but report playing for the clip's length (divided by the
/// pitch), or until stopped when looping, on the real-time clock the host passes to <see cref="Update"/>.
/// Every play is kept in <see cref="Played"/> for tests.
/// </summary>
public sealed class SilentAudio : AudioOutput
{
    private readonly List<(AudioClip Clip, float Volume, float Pitch, bool Loop)> _played = new();

    /// <summary>The real time of the last update.</summary>
    internal double Now { get; private set; }

    /// <inheritdoc />
    public override bool IsAvailable => false;

    /// <summary>Every clip played so far with its volume, pitch and looping.</summary>
    public IReadOnlyList<(AudioClip Clip, float Volume, float Pitch, bool Loop)> Played => _played;

    /// <inheritdoc />
    public override Voice CreateVoice() => new SilentVoice(this);

    /// <inheritdoc />
    public override void Update(double realTime) => Now = realTime;

    private sealed class SilentVoice(SilentAudio owner) : Voice
    {
        private double _endsAt = double.NegativeInfinity;

        public override bool IsPlaying => Loop ? !double.IsNegativeInfinity(_endsAt) : owner.Now < _endsAt;

        public override void Play(AudioClip clip)
        {
            ArgumentNullException.ThrowIfNull(clip);
            Clip = clip;
            _endsAt = owner.Now + clip.Length / Pitch;
            owner._played.Add((clip, Volume, Pitch, Loop));
        }

        public override void Stop() => _endsAt = double.NegativeInfinity;
    }
}
