namespace BlockQuorvel.Core;

/// <summary>A source of uniform random integers.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [0, maxExclusive).</summary>
    int NextInt(int maxExclusive);
}
