/*
 * Builds a synthetic pack of 150 measured levels that breaks no promise, spoils it in one way per
 * case, and checks that PackGuarantees.Check reports exactly the expected messages. Each case is a
 * function from level number to a Change, where null leaves that level sound. The theory turns
 * every number into a LevelMeasure through Measure, which adds the change to the baseline from
 * BaseCasualWins and has Player spell out the single attempts. No game is played, so the
 * percentages in the expected texts follow from the win counts here, and altering the baseline
 * shifts them.
 */
namespace BlockQuorvel.Core.Tests.ReferencePlayers;

public class PackGuaranteesTests
{
    /// <summary>
    /// Varied attempts per player and level, so one win is worth 3.125 points: 28 wins give 87.5 %
    /// and fall below the 90 % floor, while 29 give 90.6 % and would pass.
    /// </summary>
    private const int Attempts = 32;

    // Casual wins per level of a pack that keeps every promise: each chapter two wins or so below the one
    // before, easing down within the chapter, the finale clearly the hardest.
    private static int BaseCasualWins(int number)
    {
        // Level numbers start at 1, so one is taken off first: level 10 is slot 9 of chapter 0,
        // and level 11 is slot 0 of chapter 1.
        var chapter = (number - 1) / 10;
        var slot = (number - 1) % 10;
        // Level 53 is in chapter 5, so its top is 30 - 8 = 22 wins. The last chapter starts from
        // 30 - 22 = 8, which leaves its finale 4 wins.
        var top = 30 - (int)Math.Round(1.6 * chapter, MidpointRounding.AwayFromZero);
        // Integer division lowers the count by one after every three slots. Chapter 0 therefore
        // runs 30, 30, 30, 29, 29, 29, 28, 28, 28 and 26, an average of 89.7 %.
        return slot == 9 ? top - 4 : top - (slot / 3);
    }

    /// <summary>
    /// Expected texts hold rounded results of the baseline plus the change. Level 53 with six extra
    /// wins has 28 of 32 against 22 for level 52, a gap of 18.75 points that prints as 18.8. One
    /// change may break two promises: three wins fewer in chapter 1 put its average at 257 of 320,
    /// under both the 85 % floor and chapter 2's 83.4 %.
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
        {
            "a level where no win earns three stars",
            n => n == 44 ? new Change(StrongStars: _ => 2, CasualStars: _ => 1) : null,
            ["Seviye 44: hiçbir ölçülen galibiyet 3 yıldız almadı (en çok 2)."]
        },
        {
            "three stars far beyond the strong player's median win",
            n => n == 1 ? new Change(ThreeStarScore: 371, StrongScore: i => i < 16 ? 91 : 300) : null,
            ["Seviye 1: 3 yıldız 371 puan, güçlü oyuncunun ortanca galibiyetinin (91 puan) 4.1 katı (en çok 3.5 katı olmalı)."]
        },
        { "three stars at the allowed multiple", n => n == 1 ? new Change(ThreeStarScore: 350, StrongScore: _ => 100) : null, [] },
        {
            "stars that do not tell the strong player from the casual one",
            _ => new Change(StrongStars: i => CasualStars(i)),
            ["Paket: güçlü oyuncunun ortanca galibiyeti 2 yıldız (3 olmalı)."]
        },
        {
            "casual three stars too common and one star too common",
            _ => new Change(CasualStars: i => i % 2 == 0 ? 1 : i % 3 == 0 ? 3 : i % 5 == 0 ? 2 : 3),
            ["Paket: sıradan oyuncunun galibiyetlerinin %42.1'i 3 yıldız (%10 ile %25 arasında olmalı).", "Paket: sıradan oyuncunun galibiyetlerinin %51.3'i 1 yıldız (en çok %50 olmalı)."]
        },
        {
            "casual three stars too rare",
            _ => new Change(CasualStars: i => i % 5 == 4 && i % 3 == 0 ? 3 : 2),
            ["Paket: sıradan oyuncunun galibiyetlerinin %5.9'i 3 yıldız (%10 ile %25 arasında olmalı)."]
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_NamesEveryBrokenPromise(string reason, Func<int, Change?> change, string[] expected)
    {
        // All 150 levels are built even when one is spoilt, because some checks compare
        // neighbours, chapters or the whole pack.
        var measures = Enumerable.Range(1, 150).Select(n => Measure(n, change(n) ?? new Change())).ToList();

        // SequenceEqual makes the order and number of messages count, so an extra message fails a
        // case just as a missing one does.
        Assert.True(expected.SequenceEqual(PackGuarantees.Check(measures)), reason + ": " + string.Join(" | ", PackGuarantees.Check(measures)));
    }

    private static LevelMeasure Measure(int number, Change change)
    {
        // Only the number and the three-star score vary between these levels; the goal is filler,
        // since the outcomes are made up below.
        var level = new LevelDefinition(number, 8, 8, number, [], [new LevelGoal(LevelGoalType.ClearLines, 1)], 0, change.ThreeStarScore);
        var casual = BaseCasualWins(number) + change.CasualDelta;
        return new LevelMeasure(
            level,
            Player(change.StrongWins, change.StrongUnvariedWon, change.StartSolvable, change.StrongStars ?? StrongStars, change.StrongScore),
            Player(casual, true, change.StartSolvable, change.CasualStars ?? CasualStars, null));
    }

    // Stars of the i-th varied win: the strong player three but for every fourth win (two); the casual player
    // one star, two stars and three stars as 2 : 2 : 1.
    private static int StrongStars(int i) => i % 4 == 3 ? 2 : 3;

    /// <summary>
    /// The pattern repeats every five wins, so a level with 30 casual wins has 6 of three stars (20
    /// %), while one with 4 wins has none.
    /// </summary>
    private static int CasualStars(int i) => (i % 5) switch { 0 or 1 => 1, 2 or 3 => 2, _ => 3 };

    /// <summary>
    /// The first wins attempts are won and the rest lost, so stars and score receive the index of a
    /// win. Without a score function every win scores 0.
    /// </summary>
    private static PlayerMeasure Player(int wins, bool unvariedWon, bool startSolvable, Func<int, int> stars, Func<int, long>? score)
    {
        // A lost attempt gets 0 stars and 0 points whatever the functions would return.
        AttemptOutcome Outcome(bool won, int i) => new(won, false, 10, startSolvable, false, won ? stars(i) : 0, won ? score?.Invoke(i) ?? 0 : 0);
        return new PlayerMeasure(Outcome(unvariedWon, Attempts - 1), [.. Enumerable.Range(0, Attempts).Select(i => Outcome(i < wins, i))]);
    }

    /// <summary>
    /// Differences from a sound level; each default changes nothing, so a case names just what it
    /// spoils. It has to be public because the public Faults property exposes it.
    /// </summary>
    public sealed record Change(
        bool StartSolvable = true,
        bool StrongUnvariedWon = true,
        int StrongWins = Attempts,
        int CasualDelta = 0,
        Func<int, int>? StrongStars = null,
        Func<int, int>? CasualStars = null,
        long ThreeStarScore = 0,
        Func<int, long>? StrongScore = null);
}
