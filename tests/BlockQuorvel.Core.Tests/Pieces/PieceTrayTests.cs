/*
 * Checks the tray that holds the current set of pieces and the set after it: dealing, marking
 * slots as used, refilling, rerolling, replacing and refusing bad input. Most tests start from
 * ResetTray with seed 0, whose piece order is known, and compare sets as text through Ids.
 * BrokenGenerator takes the place of the real generator to show what Reset does with a bad set.
 */
namespace BlockQuorvel.Core.Tests.Pieces;

public class PieceTrayTests
{
    /// <summary>
    /// A newly built tray has no upcoming pieces until Reset deals, so tests that need pieces start
    /// here.
    /// </summary>
    private static PieceTray ResetTray(long seed = 0)
    {
        var tray = new PieceTray(WeightedPieceGenerator.CreateDefault(seed));
        tray.Reset();
        return tray;
    }

    private static string Ids(IEnumerable<Piece> pieces) => string.Join(' ', pieces);

    [Fact]
    public void Reset_DealsTheFirstSetAndHoldsTheSecond()
    {
        var tray = ResetTray();

        // The first six pieces of the seed's stream are dealt in order: three into the slots,
        // three into the upcoming set.
        Assert.Equal("T4U#2 L5A#5 L3B#3", Ids(tray.AvailablePieces));
        Assert.Equal("I5V#3 Z4V#6 T4D#5", Ids(tray.UpcomingPieces));
        Assert.Equal(1, tray.SetNumber);
    }

    [Fact]
    public void Refill_HappensOnlyWhenEverySlotIsUsed()
    {
        var tray = ResetTray();
        tray.MarkUsed(0);
        tray.MarkUsed(2);

        // Slot 1 is still open, so nothing is dealt, and the two used slots still report their
        // pieces.
        Assert.False(tray.RefillIfAllUsed());
        Assert.Equal("L5A#5", Ids(tray.AvailablePieces));
        Assert.Equal("T4U#2 L3B#3", Ids(tray.UsedPieces));

        tray.MarkUsed(1);
        Assert.True(tray.AllUsed);
        Assert.True(tray.RefillIfAllUsed());
        // The held set moves into the slots unchanged, a new upcoming set is drawn and the set
        // number goes from 1 to 2.
        Assert.Equal("I5V#3 Z4V#6 T4D#5", Ids(tray.AvailablePieces));
        Assert.Equal(2, tray.SetNumber);
        Assert.Equal(3, tray.UpcomingPieces.Count);
    }

    [Fact]
    public void Reroll_DrawsAfterTheUpcomingSetAndCountsUnlessRestored()
    {
        var tray = ResetTray();
        var upcoming = tray.UpcomingPieces;
        // Draws 1 to 6 already went to the current and upcoming sets, so the reroll must get draws
        // 7 to 9 of the same stream.
        var reference = WeightedPieceGenerator.CreateDefault(0).NextSet(9).Skip(6);

        tray.RerollCurrentSet();

        Assert.Equal(Ids(reference), Ids(tray.AvailablePieces));
        // The same instance is expected: a reroll neither uses up nor redraws the upcoming set.
        Assert.Same(upcoming, tray.UpcomingPieces);
        Assert.Equal(2, tray.SetNumber);
        tray.RestoreSetNumber(1);
        Assert.Equal(1, tray.SetNumber);
    }

    [Fact]
    public void MarkUsed_FailsOnAUsedSlotAndOutsideTheTray()
    {
        var tray = ResetTray();
        tray.MarkUsed(1);

        // A used slot is a wrong state and gives InvalidOperationException; an index outside the
        // tray is a wrong argument and gives ArgumentOutOfRangeException.
        var used = Assert.Throws<InvalidOperationException>(() => tray.MarkUsed(1));
        Assert.Equal("Yuva 1 kullanılabilir bir parça içermiyor.", used.Message);
        var outside = Assert.Throws<ArgumentOutOfRangeException>(() => tray.MarkUsed(3));
        Assert.Equal(("index", (object)3), (outside.ParamName, outside.ActualValue!));
        Assert.Throws<ArgumentOutOfRangeException>(() => tray.GetSlot(-1));
        Assert.False(tray.IsValidSlotIndex(3));
    }

    [Fact]
    public void ReplaceCurrentSet_ChecksTheListAndLeavesTheTrayAloneOnFailure()
    {
        var tray = ResetTray();
        var o1 = new Piece(ShapeLibrary.CreateDefault().Get("O1"), 1);

        var wrongCount = Assert.Throws<ArgumentException>(() => tray.ReplaceCurrentSet([o1, o1]));
        // The framework adds the parameter name in brackets, so the text is cut at the first
        // bracket before comparing.
        Assert.Equal(("3 parça gerekli.", "pieces"), (wrongCount.Message.Split(" (")[0], wrongCount.ParamName));
        var withNull = Assert.Throws<ArgumentException>(() => tray.ReplaceCurrentSet([o1, null!, o1]));
        Assert.StartsWith("Parça listesi null içeremez.", withNull.Message, StringComparison.Ordinal);
        Assert.Equal("pieces", withNull.ParamName);
        Assert.Equal("pieces", Assert.Throws<ArgumentNullException>(() => tray.ReplaceCurrentSet(null!)).ParamName);
        // After three refused lists the dealt pieces are still there, so the list must be checked
        // before a slot is changed.
        Assert.Equal("T4U#2 L5A#5 L3B#3", Ids(tray.AvailablePieces));

        tray.MarkUsed(0);
        // Replacing also fills the slot just used, and it counts as a new set.
        tray.ReplaceCurrentSet([o1, o1, o1]);
        Assert.Equal(3, tray.AvailablePieces.Count);
        Assert.Equal(2, tray.SetNumber);
    }

    private sealed class BrokenGenerator(IReadOnlyList<Piece>? set) : IPieceGenerator
    {
        /// <summary>
        /// A tray that drew its pieces singly would fail with this other exception type, so the
        /// tests also show that Reset goes through NextSet.
        /// </summary>
        public Piece NextPiece() => throw new NotSupportedException();

        public IReadOnlyList<Piece> NextSet(int count) => set!;
    }

    /// <summary>
    /// Covers no list, a list that is too short, and a list of the right length with a null inside.
    /// </summary>
    public static TheoryData<IReadOnlyList<Piece>?, string> BrokenSets => new()
    {
        { null, "Üretici 3 parça döndürmeli." },
        { [new Piece(ShapeLibrary.CreateDefault().Get("O1"), 1)], "Üretici 3 parça döndürmeli." },
        { [new Piece(ShapeLibrary.CreateDefault().Get("O1"), 1), null!, new Piece(ShapeLibrary.CreateDefault().Get("O1"), 1)], "Üretici null parça döndürdü." },
    };

    [Theory]
    [MemberData(nameof(BrokenSets))]
    public void GenerateSet_RejectsAGeneratorThatBreaksItsContract(IReadOnlyList<Piece>? set, string message)
    {
        var tray = new PieceTray(new BrokenGenerator(set));

        Assert.Equal(message, Assert.Throws<InvalidOperationException>(tray.Reset).Message);
        // The refused set must leave the tray as it was built: set number 0 and empty slots.
        Assert.Equal(0, tray.SetNumber);
        Assert.All(tray.Slots, s => Assert.Null(s.Piece));
    }

    [Fact]
    public void Constructor_ChecksItsArguments()
    {
        Assert.Equal("generator", Assert.Throws<ArgumentNullException>(() => new PieceTray(null!)).ParamName);
        Assert.Equal("slotCount", Assert.Throws<ArgumentOutOfRangeException>(() => new PieceTray(WeightedPieceGenerator.CreateDefault(0), 0)).ParamName);
        Assert.Empty(new PieceTray(WeightedPieceGenerator.CreateDefault(0)).UpcomingPieces);
    }
}
