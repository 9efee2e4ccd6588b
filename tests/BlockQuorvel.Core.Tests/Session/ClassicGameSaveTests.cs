/*
 * Checks that a classic game written by Save and read by TryLoad goes on as if it had never
 * stopped, and that damaged lines are refused. CutAt finds a seed whose game reaches a wanted
 * moment and stops there; the test then plays the loaded copy to its end and compares the joined
 * trace with an uninterrupted game of the same seed. Play drives all of these games, keeping its
 * progress in the game's own MoveCount and PowerUpsDoneFor so that it can resume in mid-schedule.
 * The remaining tests alter single fields of a saved line.
 */
namespace BlockQuorvel.Core.Tests.Session;

public class ClassicGameSaveTests
{
    // Plays with the bots' schedule (power-ups before scheduled moves, one revive) and returns the trace. With
    // stopWhen it stops at the first moment the game matches, between moves or after a move's power-ups were
    // used and before the move itself.
    private static List<string> Play(ClassicGame game, PolicyKind policy, Func<ClassicGame, bool>? stopWhen = null)
    {
        var lines = new List<string>();
        var session = game.Session;
        // Tested before the game-over branch, so a game can be cut while it is over and waiting
        // for its revive; CutAt has to rule that out itself.
        while (stopWhen?.Invoke(game) != true)
        {
            // With no stopWhen, this is the way out: the loop ends once the game is over and no
            // revive is left.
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

            // The number of the move about to be made; MoveCount rises only after the placement.
            var next = game.MoveCount + 1;
            // Power-ups run once per move number. Without this mark, a game loaded between its
            // power-ups and its move, or revived at that point, would use them a second time.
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

                // A power-up may end the game or bring about the wanted moment. Going back to the
                // loop head handles both, by reviving or stopping, before a move is chosen.
                if (session.IsGameOver || stopWhen?.Invoke(game) == true)
                {
                    continue;
                }
            }

            // The game is not over here, so a move is expected to exist, and a null choice would
            // throw.
            var choice = MovePolicy.Choose(session, policy, next)!.Value;
            var move = session.TryPlace(choice.Slot, choice.Origin);
            game.MoveCount = next;
            // Format also receives the tray as it stands after the move, so the trace covers more
            // than the placement.
            lines.Add(MoveLine.Format(next, move, session.Tray));
        }

        return lines;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and looks up its
    /// condition here.
    /// </summary>
    private static readonly Dictionary<string, Func<ClassicGame, bool>> Moments = new()
    {
        ["after move 30"] = g => g.MoveCount >= 30,
        ["after the first move"] = g => g.MoveCount >= 1,
        ["a combo running"] = g => g.Session.Score.Combo is { Level: >= 2, MissedMoves: 0 },
        // The classic rules give no grace moves: a combo lives from one clearing move to the next.
        ["a combo of three or more"] = g => g.Session.Score.Combo.Level >= 3,
        ["power-ups used, their move not made"] = g => g.PowerUpsDoneFor == g.MoveCount + 1
            && (PowerUpSchedule.ShuffleBefore(g.PowerUpsDoneFor) || PowerUpSchedule.BombBefore(g.PowerUpsDoneFor)),
        ["revive used, game going on"] = g => g.Session.RevivesUsed > 0 && !g.Session.IsGameOver,
    };

    // The first game from the seed on that reaches the moment while still going, cut there.
    private static (long Seed, ClassicGame Cut, List<string> Lines) CutAt(long fromSeed, PolicyKind policy, Func<ClassicGame, bool> moment)
    {
        // Tries up to 200 consecutive seeds, since not every game reaches every moment, and hands
        // back the one that did so the caller can replay it.
        for (long seed = fromSeed; seed < fromSeed + 200; seed++)
        {
            var game = ClassicGame.Create(seed);
            game.StartNew();
            var lines = Play(game, policy, moment);
            // Play also returns when a game ends without reaching the moment, so the condition is
            // asked again, and a game that is over at the cut is passed by.
            if (moment(game) && !game.Session.IsGameOver)
            {
                return (seed, game, lines);
            }
        }

        throw new InvalidOperationException("no game reached the moment");
    }

    [Theory]
    [InlineData(7L, PolicyKind.Mix, "after move 30")]
    [InlineData(2026L, PolicyKind.First, "after the first move")]
    [InlineData(7L, PolicyKind.Greedy, "a combo running")]
    [InlineData(-123456789L, PolicyKind.Greedy, "a combo of three or more")]
    [InlineData(11L, PolicyKind.Mix, "power-ups used, their move not made")]
    [InlineData(5L, PolicyKind.Greedy, "revive used, game going on")]
    public void ALoadedGame_ContinuesExactlyAsTheUninterruptedOne(long fromSeed, PolicyKind policy, string moment)
    {
        var (seed, first, lines) = CutAt(fromSeed, policy, Moments[moment]);
        // The same seed and policy played without a break give the trace that the cut and loaded
        // halves must add up to.
        var whole = ClassicGame.Create(seed);
        whole.StartNew();
        var expected = Play(whole, policy);

        Assert.True(ClassicGame.TryLoad(first.Save(), 0, out var loaded, out var error), error);
        // Compared right after loading, before play goes on and changes the combo.
        Assert.Equal(first.Session.Score.Combo, loaded!.Session.Score.Combo);
        // The loaded game's moves are appended to those made before the cut; move numbers carry on
        // because MoveCount was restored.
        lines.AddRange(Play(loaded, policy));

        Assert.Equal(expected, lines);
        Assert.Equal(whole.Session.Score.Score, loaded.Session.Score.Score);
        // Equal final saves also catch differences in stored state that the trace does not print.
        Assert.Equal(whole.Save(), loaded.Save());
    }

    [Fact]
    public void AFinishedGame_LoadsAsFinishedWithItsReviveUsed()
    {
        var game = ClassicGame.Create(99);
        game.StartNew();
        // Without a stop condition, Play uses the revive and returns only once the game is over
        // for good.
        Play(game, PolicyKind.First);
        Assert.True(game.Session.IsGameOver);

        Assert.True(ClassicGame.TryLoad(game.Save(), 12345, out var loaded, out _));
        Assert.True(loaded!.Session.IsGameOver);
        Assert.False(loaded.Session.CanRevive);
        // The best score comes from the argument of TryLoad, here 12345.
        Assert.Equal(12345, loaded.Session.Score.BestScore);
    }

    public static TheoryData<string> Damaged()
    {
        var game = ClassicGame.Create(5);
        game.StartNew();
        Play(game, PolicyKind.Mix, g => g.MoveCount >= 4);
        // A line from four moves into a game, which each case below spoils.
        var good = game.Save();
        var parts = good.Split('|');
        // Replaces one field in a copy of the split line, so the cases do not affect each other
        // and a refusal points to that field.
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
        // These values lie just inside limits that the damaged lines overstep: 10,0 loads where
        // 11,0 is refused, 1 where 2 is refused, and 2147483646 where 2147483647 is refused.
        var game = ClassicGame.Create(5);
        game.StartNew();
        Play(game, PolicyKind.Mix, g => g.MoveCount >= 4);
        var parts = game.Save().Split('|');
        parts[field] = value;

        Assert.True(ClassicGame.TryLoad(string.Join('|', parts), 0, out var loaded, out var error), error);
        // Four moves were made before saving, so the next one is number 5. Placing it shows that
        // the extreme value works in play as well as in parsing.
        var choice = MovePolicy.Choose(loaded!.Session, PolicyKind.Mix, 5)!.Value;
        Assert.True(loaded.Session.TryPlace(choice.Slot, choice.Origin).Success);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedLine_LoadsNothing(string text)
    {
        // A refusal returns false and does not throw, leaves the game null and gives a message,
        // even for empty text.
        Assert.False(ClassicGame.TryLoad(text, 0, out var game, out var error));
        Assert.Null(game);
        Assert.NotEmpty(error);
    }
}
