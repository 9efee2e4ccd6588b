namespace BlockQuorvel.Gameplay;

/// <summary>
/// An animated score: counts up to a new target with an ease-out cubic over
/// <see cref="CatchUpSeconds"/>, and jumps at once when the target goes down (a new game).
/// </summary>
public sealed class ScoreTicker
{
    public const float CatchUpSeconds = 0.45f;

    private double _from;
    private double _displayed;
    private float _elapsed = CatchUpSeconds;

    public long Displayed => (long)Math.Floor(_displayed);

    public long Target { get; private set; }

    public bool IsSettled => Displayed == Target;

    public void SetTarget(long target)
    {
        target = Math.Max(0, target);
        if (Displayed > target)
        {
            Target = target;
            _displayed = target;
            _from = target;
            _elapsed = CatchUpSeconds;
        }
        else if (target != Target)
        {
            Target = target;
            _from = _displayed;
            _elapsed = 0f;
        }
    }

    public void SnapToTarget()
    {
        _displayed = Target;
        _from = Target;
        _elapsed = CatchUpSeconds;
    }

    public void Update(float deltaTime)
    {
        if (!(deltaTime > 0f) || IsSettled)
        {
            return;
        }

        _elapsed = Math.Min(CatchUpSeconds, _elapsed + deltaTime);
        var u = _elapsed / CatchUpSeconds;
        if (u >= 1f)
        {
            _displayed = Target;
        }
        else
        {
            var inverse = 1.0 - u;
            _displayed = _from + ((1.0 - (inverse * inverse * inverse)) * (Target - _from));
        }
    }
}
