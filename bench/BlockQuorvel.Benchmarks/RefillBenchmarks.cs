using BenchmarkDotNet.Attributes;
using BlockQuorvel.Core;

namespace BlockQuorvel.Benchmarks;

/// <summary>
/// The worst fair-set check after a refill: every set (two single blocks and a 3×3 square) is unsolvable
/// after 3,872 nodes, so all 12 sets the check examines are searched in full.
/// </summary>
[MemoryDiagnoser]
public class RefillBenchmarks
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup() => _session = BenchBoards.WorstRefillSession();

    [Benchmark]
    public int WorstEnsureSolvableSet()
    {
        _session.EnsureSolvableSet();
        return _session.Tray.SetNumber;
    }
}
