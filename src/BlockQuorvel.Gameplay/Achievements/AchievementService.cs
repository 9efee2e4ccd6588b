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
    private readonly IReadOnlyList<AchievementInfo> _catalog;

    /// <param name="catalog">The achievements whose rewards are claimed; the game's <see cref="AchievementCatalog.All"/> when null.</param>
    public AchievementService(IKeyValueStore store, MedalBook book, IReadOnlyList<AchievementInfo>? catalog = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(book);
        _book = book;
        _claimed = new IdList(store, ClaimedKey);
        _catalog = catalog ?? AchievementCatalog.All;
    }

    public bool IsUnlocked(string? id) => _book.IsUnlocked(id);

    public bool IsClaimed(string? id) => _claimed.Contains(id);

    /// <summary>Unlocked, not yet claimed, and in the catalog.</summary>
    public bool CanClaim(string? id) => IsUnlocked(id) && !IsClaimed(id) && Find(id) is not null;

    public int UnlockedCount => _book.UnlockedCount;

    public int ClaimableCount => _catalog.Count(a => CanClaim(a.Id));

    /// <summary>Records the claim and returns the achievement's reward, or null when it cannot be claimed.</summary>
    public Reward? Claim(string? id)
    {
        if (!CanClaim(id))
        {
            return null;
        }

        var achievement = Find(id)!;
        _claimed.Add(achievement.Id);
        return achievement.Reward;
    }

    private AchievementInfo? Find(string? id) =>
        ReferenceEquals(_catalog, AchievementCatalog.All)
            ? AchievementCatalog.Find(id)
            : _catalog.FirstOrDefault(a => string.Equals(a.Id, id, StringComparison.Ordinal));
}
