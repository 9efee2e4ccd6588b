namespace BlockQuorvel.Gameplay;

/// <summary>
/// Which achievements were claimed. Claiming records the claim and returns the reward; the
/// progression service grants it. Claimed ids are stored in the order claimed.
/// </summary>
public sealed class AchievementService
{
    public const string ClaimedKey = "qv.ach.claimed";

    private readonly MedalBook _book;
    private readonly IdList _claimed;

    public AchievementService(IKeyValueStore store, MedalBook book)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(book);
        _book = book;
        _claimed = new IdList(store, ClaimedKey);
    }

    public bool IsUnlocked(string? id) => _book.IsUnlocked(id);

    public bool IsClaimed(string? id) => _claimed.Contains(id);

    /// <summary>Unlocked, not yet claimed, and in the catalog.</summary>
    public bool CanClaim(string? id) => IsUnlocked(id) && !IsClaimed(id) && AchievementCatalog.Find(id) is not null;

    public int UnlockedCount => _book.UnlockedCount;

    public int ClaimableCount => AchievementCatalog.All.Count(a => CanClaim(a.Id));

    /// <summary>Records the claim and returns the achievement's reward, or null when it cannot be claimed.</summary>
    public Reward? Claim(string? id)
    {
        if (!CanClaim(id))
        {
            return null;
        }

        var achievement = AchievementCatalog.Find(id)!;
        _claimed.Add(achievement.Id);
        return achievement.Reward;
    }
}
