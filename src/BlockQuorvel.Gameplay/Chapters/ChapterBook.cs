using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Adventure chapters of ten levels: which are cleared (a star on every level) or mastered (27
/// stars or more on top), and which clear and master rewards were claimed. Claiming only records
/// the claim and returns the reward; the progression service grants it.
/// </summary>
public sealed class ChapterBook
{
    public const int ChapterSize = 10;
    public const int MasterStars = 27;

    /// <summary>Claimed ids ("c" or "m" and the chapter number), comma-separated, in the order claimed.</summary>
    public const string ClaimedKey = "qv.chapters.claimed";

    private readonly ProgressRepository _progress;
    private readonly IdList _claimed;

    public ChapterBook(ProgressRepository progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        _progress = progress;
        _claimed = new IdList(progress.Store, ClaimedKey);
    }

    /// <summary>The names of the fifteen chapters; later chapters reuse them from the start.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(
    [
        "Meadow", "Candy Lane", "Sunset Ridge", "Neon City", "Whispering Woods",
        "Crystal Caves", "Gem Valley", "Frozen Peaks", "Stormy Skies", "Final Summit",
        "Starfall", "Moon Garden", "Lava Fields", "Cloud Kingdom", "Eternal Blast",
    ]);

    public static string NameOf(int chapter) => Names[Math.Max(0, chapter - 1) % Names.Count];

    public static int ChapterOfLevel(int level) => ((Math.Max(1, level) - 1) / ChapterSize) + 1;

    public static int FirstLevel(int chapter) => (ChapterSize * chapter) - (ChapterSize - 1);

    /// <summary>Whole chapters among <paramref name="levelCount"/> levels; a trailing partial chapter does not count.</summary>
    public static int ChapterCount(int levelCount) => Math.Max(0, levelCount) / ChapterSize;

    /// <summary>Points, one hammer and one shuffle, a bomb from chapter 3 on, and some chapters' cosmetic.</summary>
    public static Reward ClearReward(int chapter) => new(
        200 + (50 * chapter),
        1,
        1,
        chapter > 2 ? 1 : 0,
        chapter switch
        {
            2 => "candy",
            3 => "sunset",
            4 => "neon",
            5 => "nature",
            6 => "gem",
            8 => "ice",
            _ => null,
        });

    public static Reward MasterReward(int chapter) => Reward.OfPowerUp(PowerUpKind.Bomb, 2, 400 + (100 * chapter));

    public int StarsIn(int chapter) => LevelStars(chapter).Sum();

    public int LevelsCompletedIn(int chapter) => LevelStars(chapter).Count(s => s > 0);

    public bool IsCleared(int chapter) => LevelsCompletedIn(chapter) == ChapterSize;

    public bool IsMastered(int chapter)
    {
        var stars = LevelStars(chapter);
        return stars.All(s => s > 0) && stars.Sum() >= MasterStars;
    }

    /// <summary>Cleared chapters among the whole chapters of <paramref name="levelCount"/> levels.</summary>
    public int ClearedCount(int levelCount)
    {
        // The star list is read once: the progression service asks for this on every evaluation.
        var stars = _progress.LoadStars();
        var count = 0;
        for (var chapter = 1; chapter <= ChapterCount(levelCount); chapter++)
        {
            if (LevelStars(stars, chapter).All(s => s > 0))
            {
                count++;
            }
        }

        return count;
    }

    public bool IsClearClaimed(int chapter) => _claimed.Contains(ClearId(chapter));

    public bool IsMasterClaimed(int chapter) => _claimed.Contains(MasterId(chapter));

    public bool CanClaimClear(int chapter) => IsCleared(chapter) && !IsClearClaimed(chapter);

    public bool CanClaimMaster(int chapter) => IsMastered(chapter) && !IsMasterClaimed(chapter);

    /// <summary>Records the clear claim and returns its reward, or null when it cannot be claimed.</summary>
    public Reward? ClaimClear(int chapter)
    {
        if (!CanClaimClear(chapter))
        {
            return null;
        }

        MarkClaimed(ClearId(chapter));
        return ClearReward(chapter);
    }

    /// <summary>Records the master claim and returns its reward, or null when it cannot be claimed.</summary>
    public Reward? ClaimMaster(int chapter)
    {
        if (!CanClaimMaster(chapter))
        {
            return null;
        }

        MarkClaimed(MasterId(chapter));
        return MasterReward(chapter);
    }

    /// <summary>Claimable clear and master rewards over the whole chapters of <paramref name="levelCount"/> levels.</summary>
    public int ClaimableCount(int levelCount)
    {
        var stars = _progress.LoadStars();
        var count = 0;
        for (var chapter = 1; chapter <= ChapterCount(levelCount); chapter++)
        {
            var inChapter = LevelStars(stars, chapter);
            var cleared = inChapter.All(s => s > 0);
            if (cleared && !IsClearClaimed(chapter))
            {
                count++;
            }

            if (cleared && inChapter.Sum() >= MasterStars && !IsMasterClaimed(chapter))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Adds a claimed id and writes the claimed list.</summary>
    public void MarkClaimed(string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (!_claimed.Add(id))
        {
            _claimed.Write();
        }
    }

    private static string ClearId(int chapter) => "c" + StoredNumbers.Format(chapter);

    private static string MasterId(int chapter) => "m" + StoredNumbers.Format(chapter);

    private int[] LevelStars(int chapter) => LevelStars(_progress.LoadStars(), chapter);

    private static int[] LevelStars(IReadOnlyList<int> stars, int chapter)
    {
        var result = new int[ChapterSize];
        var first = FirstLevel(chapter);
        for (var i = 0; i < ChapterSize; i++)
        {
            var index = first + i - 1;
            result[i] = index >= 0 && index < stars.Count ? stars[index] : 0;
        }

        return result;
    }
}
