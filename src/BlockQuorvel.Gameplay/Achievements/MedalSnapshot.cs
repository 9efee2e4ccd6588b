namespace BlockQuorvel.Gameplay;

/// <summary>The values of the medal metrics at one moment; an unset metric reads 0.</summary>
public sealed class MedalSnapshot
{
    private readonly Dictionary<MedalMetric, long> _values = [];

    /// <summary>Stores a value and returns this snapshot, so that calls chain.</summary>
    public MedalSnapshot Set(MedalMetric metric, long value)
    {
        _values[metric] = value;
        return this;
    }

    public long Get(MedalMetric metric) => _values.GetValueOrDefault(metric);
}
