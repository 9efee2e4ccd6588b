namespace BlockQuorvel.Core.Tests.Session;

public class ClassicGameSaveTests
{
    // Plays with the bots' schedule (power-ups before scheduled moves, one revive) and returns the trace.
    private static List<string> Play(ClassicGame game, PolicyKind policy, int stopAfterMoves = int.MaxValue)
    {
        var lines = new List<string>();
        var session = game.Session;
        while (game.MoveCount < stopAfterMoves)
        {
            if (session.IsGameOver)
            {
                if (!session.CanRevive)
                {
                    break;
                }

                session.Revive(game.ReviveStrategy);
                lines.Add("revive");
                continue;
            }

            var next = game.MoveCount + 1;
            if (game.PowerUpsDoneFor != next)
            {
                game.PowerUpsDoneFor = next;
                if (PowerUpSchedule.ShuffleBefore(next))
                {
                    session.UseShuffle();
                    lines.Add("shuffle");
                }

                if (PowerUpSchedule.BombBefore(next))
                {
                    lines.Add("bomb " + session.UseBomb(PowerUpSchedule.BombTarget).Count);
                }

                if (session.IsGameOver)
                {
                    continue;
                }
            }

            var choice = MovePolicy.Choose(session, policy, next)!.Value;
            var move = session.TryPlace(choice.Slot, choice.Origin);
            game.MoveCount = next;
            lines.Add(MoveLine.Format(next, move, session.Tray));
        }

        return lines;
    }

    [Theory]
    [InlineData(7L, PolicyKind.Mix, 30)]
    [InlineData(-123456789L, PolicyKind.Greedy, 41)]
    [InlineData(2026L, PolicyKind.First, 1)]
    public void ALoadedGame_ContinuesExactlyAsTheUninterruptedOne(long seed, PolicyKind policy, int stopAfter)
    {
        var whole = ClassicGame.Create(seed);
        whole.StartNew();
        var expected = Play(whole, policy);

        var first = ClassicGame.Create(seed);
        first.StartNew();
        var lines = Play(first, policy, stopAfter);
        Assert.True(ClassicGame.TryLoad(first.Save(), 0, out var loaded, out var error), error);
        lines.AddRange(Play(loaded!, policy));

        Assert.Equal(expected, lines);
        Assert.Equal(whole.Session.Score.Score, loaded!.Session.Score.Score);
        Assert.Equal(whole.Save(), loaded.Save());
    }

    [Fact]
    public void AFinishedGame_LoadsAsFinishedWithItsReviveUsed()
    {
        var game = ClassicGame.Create(99);
        game.StartNew();
        Play(game, PolicyKind.First);
        Assert.True(game.Session.IsGameOver);

        Assert.True(ClassicGame.TryLoad(game.Save(), 12345, out var loaded, out _));
        Assert.True(loaded!.Session.IsGameOver);
        Assert.False(loaded.Session.CanRevive);
        Assert.Equal(12345, loaded.Session.Score.BestScore);
    }

    public static TheoryData<string> Damaged()
    {
        var game = ClassicGame.Create(5);
        game.StartNew();
        Play(game, PolicyKind.Mix, 4);
        var good = game.Save();
        var parts = good.Split('|');
        string With(int index, string value)
        {
            var copy = (string[])parts.Clone();
            copy[index] = value;
            return string.Join('|', copy);
        }

        return new TheoryData<string>
        {
            string.Empty,
            "garbage",
            good[..(good.Length / 2)],
            "QVCG0" + good[5..],
            With(2, "-1"),
            With(7, "2"),
            With(9, "yes"),
            With(12, string.Join(',', Enumerable.Repeat(".", 63))),
            With(12, parts[12].Replace(".", "9:0:1", StringComparison.Ordinal)),
            With(13, "NOPE#1,O1#1,O1#1"),
            With(13, "O1#8,O1#1,O1#1"),
            With(13, "O1#1*,O1#1*,O1#1*"),
            With(14, "O1#1,O1#1"),

            // Readable numbers the rules can never reach: the next placement would throw or wrap around.
            With(7, "2147483647,2147483647"),
            With(7, "11,0"),
            With(7, "3,1"),
            With(7, "0,1"),
            With(4, "2147483647"),
            With(5, "99"),
            With(10, "2"),
            With(11, "2147483647"),
        };
    }

    // A stored line with one field set to the end of its range; the game must load and take its next move.
    [Theory]
    [InlineData(7, "10,0")]
    [InlineData(10, "1")]
    [InlineData(4, "2147483646")]
    public void ALineAtTheEdgeOfARange_LoadsAndPlaysOn(int field, string value)
    {
        var game = ClassicGame.Create(5);
        game.StartNew();
        Play(game, PolicyKind.Mix, 4);
        var parts = game.Save().Split('|');
        parts[field] = value;

        Assert.True(ClassicGame.TryLoad(string.Join('|', parts), 0, out var loaded, out var error), error);
        var choice = MovePolicy.Choose(loaded!.Session, PolicyKind.Mix, 5)!.Value;
        Assert.True(loaded.Session.TryPlace(choice.Slot, choice.Origin).Success);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedLine_LoadsNothing(string text)
    {
        Assert.False(ClassicGame.TryLoad(text, 0, out var game, out var error));
        Assert.Null(game);
        Assert.NotEmpty(error);
    }
}
