/*
 * Feeds PackGuarantees.Check invented measurements of a 150-level pack and compares the messages
 * it returns, order included. BaseCasualWins supplies a difficulty curve that passes. A row of
 * Faults bends chosen levels through a Change, and Measure turns the result into figures for a
 * strong and a casual player. No game is played, so the outcome depends on the numbers alone.
 */
namespace BlockQuorvel.Core.Tests.Players;

public class PackGuaranteesTests
{
    /// <summary>
    /// One win out of 32 is worth 3.125 points, which explains the uneven percentages in the
    /// messages.
    /// </summary>
    private const int Attempts = 32;

    // Casual wins per level of a pack that keeps every promise: each chapter two wins or so below the one
    // before, easing down within the chapter, the finale clearly the hardest.
    private static int BaseCasualWins(int number)
    {
        // Level 11 is chapter 1, slot 0: 1.6 rounds to 2, so it gets 28 wins. Level 20 is slot 9
        // of the same chapter and gets 28 - 4 = 24.
        var chapter = (number - 1) / 10;
        var slot = (number - 1) % 10;
        var top = 30 - (int)Math.Round(1.6 * chapter, MidpointRounding.AwayFromZero);
        return slot == 9 ? top - 4 : top - (slot / 3);
    }

    /// <summary>
    /// The function maps a level number to a Change, or to null for a sound level. Levels 52 and 53
    /// both start at 22 casual wins, so six more make level 53 easier by 6 / 32 = 18.75 points,
    /// above the limit of 15. Level 21 with 29 wins is 15.6 points easier than finale 20 with 24,
    /// yet no message is expected.
    /// </summary>
    public static TheoryData<string, Func<int, Change?>, string[]> Faults => new()
    {
        { "sound pack", _ => null, [] },
        { "stuck start", n => n == 5 ? new Change(StartSolvable: false) : null, ["Seviye 5: ilk set Start sonrasında bir set olarak yerleştirilemiyor."] },
        { "unvaried loss", n => n == 7 ? new Change(StrongUnvariedWon: false) : null, ["Seviye 7: güçlü oyuncu değişkensiz denemesini kaybetti."] },
        { "strong below 90 %", n => n == 8 ? new Change(StrongWins: 28) : null, ["Seviye 8: güçlü oyuncunun kazanma oranı %87.5 (en az %90 olmalı)."] },
        { "level far easier than the one before", n => n == 53 ? new Change(CasualDelta: 6) : null, ["Seviye 53: bir önceki seviyeden 18.8 puan kolay (en çok 15 olmalı)."] },
        { "the level after a finale may be easier", n => n == 21 ? new Change(CasualDelta: 2) : null, [] },
        {
            "finale not the hardest",
            n => n == 20 ? new Change(CasualDelta: 4) : null,
            ["Seviye 20: bölüm finali en zor seviye değil (seviye 11: %87.5, final: %87.5)."]
        },
        {
            "first chapter too hard",
            n => n <= 10 ? new Change(CasualDelta: -3) : null,
            ["Bölüm 1: sıradan oyuncunun ortalaması %80.3 (en az %85 olmalı).", "Bölüm 2: sıradan oyuncunun ortalaması %83.4, önceki bölümün %80.3 ortalamasından düşük değil."]
        },
        {
            "last chapter too easy",
            n => n > 140 ? new Change(CasualDelta: 6) : null,
            ["Bölüm 15: sıradan oyuncunun ortalaması %39.7, önceki bölümün %24.1 ortalamasından düşük değil.", "Bölüm 15: sıradan oyuncunun ortalaması %39.7 (%15 ile %35 arasında olmalı)."]
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_NamesEveryBrokenPromise(string reason, Func<int, Change?> change, string[] expected)
    {
        var measures = Enumerable.Range(1, 150).Select(n => Measure(n, change(n) ?? new Change())).ToList();

        // Check runs again for the failure text, so a failed row shows its reason and the messages
        // actually returned.
        Assert.True(expected.SequenceEqual(PackGuarantees.Check(measures)), reason + ": " + string.Join(" | ", PackGuarantees.Check(measures)));
    }

    private static LevelMeasure Measure(int number, Change change)
    {
        var level = new LevelDefinition(number, 8, 8, number, [], [new LevelGoal(LevelGoalType.ClearLines, 1)], 0, 0);
        var casual = BaseCasualWins(number) + change.CasualDelta;
        return new LevelMeasure(
            level,
            Player(change.StrongWins, change.StrongUnvariedWon, change.StartSolvable),
            Player(casual, true, change.StartSolvable));
    }

    private static PlayerMeasure Player(int wins, bool unvariedWon, bool startSolvable)
    {
        AttemptOutcome Outcome(bool won) => new(won, false, 10, startSolvable, false);
        // The first attempts are the won ones and the rest are lost: 28 wins give 28 won outcomes,
        // then 4 lost ones.
        return new PlayerMeasure(Outcome(unvariedWon), [.. Enumerable.Range(0, Attempts).Select(i => Outcome(i < wins))]);
    }

    /// <summary>
    /// The defaults describe a sound level, so a fault names just what it breaks. StrongWins
    /// replaces the count, while CasualDelta is added to the base curve.
    /// </summary>
    public sealed record Change(bool StartSolvable = true, bool StrongUnvariedWon = true, int StrongWins = Attempts, int CasualDelta = 0);
}
