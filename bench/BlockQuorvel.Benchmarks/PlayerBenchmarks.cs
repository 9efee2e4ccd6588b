using BenchmarkDotNet.Attributes;
using BlockQuorvel.Core;

namespace BlockQuorvel.Benchmarks;

/// <summary>
/// One move chosen by each reference player on a board in the middle of a classic game (seed 5 after 30 greedy
/// moves, a full tray): the strong player plans the whole tray on bit masks, the casual one looks one placement ahead.
/// </summary>
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    private readonly ReferencePlayer _strong = ReferencePlayer.Create(PlayerKind.Strong, ShapeLibrary.CreateDefault(), 0);
    private readonly ReferencePlayer _casual = ReferencePlayer.Create(PlayerKind.Casual, ShapeLibrary.CreateDefault(), 0);
    private readonly GameSession _session = MidGame();

    [Benchmark]
    public PlayerMove? StrongMove() => _strong.Choose(_session);

    [Benchmark]
    public PlayerMove? CasualMove() => _casual.Choose(_session);

    private static GameSession MidGame()
    {
        var session = GameSession.CreateDefault(5);
        session.Start();
        for (var k = 1; k <= 30 && !session.IsGameOver; k++)
        {
            if (MovePolicy.Choose(session, PolicyKind.Greedy, k) is not MoveCandidate move)
            {
                break;
            }

            session.TryPlace(move.Slot, move.Origin);
        }

        return session;
    }
}
