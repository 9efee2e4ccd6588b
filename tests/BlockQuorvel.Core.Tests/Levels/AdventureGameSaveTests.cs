/*
 * Checks that an adventure attempt can be saved as one line of text, loaded again and played on
 * with no visible difference. Play drives a game with a move policy and returns a trace; the main
 * test compares the trace of an uninterrupted attempt with one that is saved and reloaded midway.
 * The other tests feed TryLoad damaged or out-of-range lines and expect it to refuse each one.
 */
namespace BlockQuorvel.Core.Tests.Levels;

public class AdventureGameSaveTests
{
    private static readonly LevelCatalog Catalog = new(LevelGenerator.GenerateRange(30));

    // The tool's attempt with goals steering the policy, one revive when it fails; the trace of each move.
    private static List<string> Play(AdventureGame game, PolicyKind policy, int stopAfterMoves = int.MaxValue)
    {
        var lines = new List<string>();
        var adventure = game.Adventure;
        while (game.MoveCount < stopAfterMoves)
        {
            // A failed attempt goes on only if Revive accepts. When it refuses, the state is still
            // Failed and the next check ends the loop.
            if (adventure.State == AdventureState.Failed && adventure.Revive(game.ReviveStrategy))
            {
                lines.Add("revive");
                continue;
            }

            if (adventure.State != AdventureState.Playing
                || MovePolicy.Choose(game.Session, policy, game.MoveCount + 1, 0, adventure.Goals) is not { } choice)
            {
                break;
            }

            var move = game.Session.TryPlace(choice.Slot, choice.Origin);
            // The caller advances MoveCount, and the trace prints it, so a loaded game must bring
            // the count back or its lines would differ.
            game.MoveCount++;
            lines.Add(MoveLine.Format(game.MoveCount, move, game.Session.Tray) + " " + string.Join(",", adventure.Goals.Progress.Select(p => p.Current)));
        }

        // This summary is added even when the move limit stopped the loop, so a partial trace ends
        // with a line the full one lacks at that place.
        lines.Add($"{adventure.State} {adventure.EarnedStars} {game.Session.Score.Score}");
        return lines;
    }

    [Theory]
    [InlineData(3, PolicyKind.Mix, 5, false)]
    [InlineData(17, PolicyKind.Greedy, 12, true)]
    [InlineData(28, PolicyKind.First, 1, false)]
    public void ALoadedAttempt_ContinuesExactlyAsTheUninterruptedOne(int level, PolicyKind policy, int stopAfter, bool daily)
    {
        var library = ShapeLibrary.CreateDefault();
        var whole = AdventureGame.Create(Catalog.Get(level), library, daily, 99);
        whole.Start();
        var expected = Play(whole, policy);
        // Stop while the attempt still runs: a finished attempt is never stored.
        stopAfter = Math.Min(stopAfter, whole.MoveCount - 1);

        var first = AdventureGame.Create(Catalog.Get(level), library, daily, 99);
        first.Start();
        var lines = Play(first, policy, stopAfter);
        // Drop the summary of the interrupted half, so that the moves of both halves join into one
        // trace.
        lines.RemoveAt(lines.Count - 1);
        Assert.True(AdventureGame.TryLoad(first.Save(), Catalog, library, out var loaded, out var error), error);
        Assert.Equal(daily, loaded!.IsDaily);
        // Saving the loaded game must give the same text, which also catches restored fields that
        // the later moves would not reveal.
        Assert.Equal(first.Save(), loaded.Save());
        lines.AddRange(Play(loaded, policy));

        Assert.Equal(expected, lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("QVCG1|1|2")]
    [InlineData("QVAG1|31|0|99|1|1|0|1|0|0,0|0|1||.|O1#1,O1#1,O1#1|O1#1,O1#1,O1#1")]
    public void ALineThatCannotBeReadCompletely_LoadsNothing(string text)
    {
        Assert.False(AdventureGame.TryLoad(text, Catalog, ShapeLibrary.CreateDefault(), out var game, out var error));
        Assert.Null(game);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void EveryFieldIsChecked_ADamagedLineLoadsNothing()
    {
        var library = ShapeLibrary.CreateDefault();
        var game = AdventureGame.Create(Catalog.Get(5), library, false, 7);
        game.Start();
        var parts = game.Save().Split('|');
        for (var i = 1; i < parts.Length; i++)
        {
            // Each round damages a fresh copy, so a refusal can only come from field i. The
            // leading "x" spoils a number and also makes an empty field non-empty.
            var damaged = (string[])parts.Clone();
            damaged[i] = "x" + damaged[i];
            Assert.False(AdventureGame.TryLoad(string.Join("|", damaged), Catalog, library, out _, out _), $"field {i} damaged still loaded");
        }

        // Readable but out of the rules' range: a combo past its top, more revives than allowed, counters about to wrap.
        foreach (var (field, value) in new[] { (9, "2147483647,2147483647"), (9, "11,0"), (10, "2"), (6, "2147483647"), (11, "2147483647") })
        {
            var damaged = (string[])parts.Clone();
            damaged[field] = value;
            Assert.False(AdventureGame.TryLoad(string.Join("|", damaged), Catalog, library, out _, out _), $"field {field} = {value} still loaded");
        }
    }
}
