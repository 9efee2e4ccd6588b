using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>What a career plays: the adventure and classic modes shared out, one of them, or only one.</summary>
public enum CareerMode
{
    /// <summary>The first half of each day's time on adventure levels, the rest on classic.</summary>
    Mixed,

    Classic,

    Adventure,
}

/// <summary>Where the coins of a career came from.</summary>
public enum CoinSource
{
    /// <summary>The coins that come with the points of classic games and adventure levels.</summary>
    Play,

    /// <summary>Player-level bonuses.</summary>
    LevelUps,

    Login,

    /// <summary>Daily missions and their chest.</summary>
    Quests,

    DailyChallenge,

    Chapters,

    Achievements,

    /// <summary>The coin counter's rewarded cards.</summary>
    Card,
}

/// <summary>
/// One simulated career: <paramref name="Days"/> days of <paramref name="Minutes"/> minutes each, played by the
/// reference player <paramref name="Player"/>. <paramref name="CoinCards"/> watches the rewarded cards (the coin
/// counter's, and a revive whenever one is offered); without it there are no rewarded videos at all.
/// <paramref name="Noise"/> chooses the person: each attempt and game of the career is played by a slightly
/// different taste drawn from it.
/// </summary>
public sealed record CareerOptions(PlayerKind Player, int Days, int Minutes, CareerMode Mode = CareerMode.Mixed, bool CoinCards = false, long Noise = 0)
{
    /// <summary>How long one placed piece or used power-up takes.</summary>
    public const int SecondsPerMove = 4;

    public const int MaxDays = 3650;

    public const int MaxMinutes = 24 * 60;

    /// <summary>How long one rewarded card takes: its countdown.</summary>
    public static int CardSeconds => (int)Math.Ceiling(AdCountdown.Seconds);
}

/// <summary>One day of a career: what it earned and where the player stands at its end.</summary>
/// <param name="Day">1-based.</param>
/// <param name="Coins">Coins earned that day by source (every source present, 0 when none).</param>
/// <param name="CoinsSpent">Coins spent that day (cosmetics).</param>
/// <param name="Balance">Coins held at the end of the day.</param>
/// <param name="Unlocked">Achievements unlocked that day, in unlock order.</param>
/// <param name="Bought">Cosmetics bought that day, in order of purchase.</param>
public sealed record CareerDay(
    int Day,
    IReadOnlyDictionary<CoinSource, long> Coins,
    long CoinsSpent,
    long Balance,
    long TotalPoints,
    int PlayerLevel,
    int LevelsCleared,
    int Stars,
    int QuestsClaimed,
    IReadOnlyList<string> Unlocked,
    int AchievementsUnlocked,
    int Hammers,
    int Shuffles,
    int Bombs,
    IReadOnlyList<string> Bought,
    int Moves,
    int ClassicGames,
    int LevelsWon)
{
    /// <summary>Every coin earned that day.</summary>
    public long CoinsEarned => Coins.Values.Sum();
}

/// <summary>A whole career.</summary>
/// <param name="Owned">The day each cosmetic with a coin price came into the player's hands (bought, or unlocked by a reward).</param>
/// <param name="UnlockDays">The day each achievement was unlocked.</param>
/// <param name="Metrics">Every medal metric at the end of the last day.</param>
public sealed record CareerResult(
    CareerOptions Options,
    IReadOnlyList<CareerDay> Days,
    IReadOnlyDictionary<string, int> Owned,
    IReadOnlyDictionary<string, int> UnlockDays,
    MedalSnapshot Metrics)
{
    /// <summary>The cosmetics a player can buy with coins, cheapest first (the shop).</summary>
    public static IReadOnlyList<CosmeticDefinition> Shop { get; } =
        [.. CosmeticCatalog.All.Where(c => c.CoinPrice > 0).OrderBy(c => c.CoinPrice).ThenBy(c => c.Id, StringComparer.Ordinal)];

    /// <summary>The day the cheapest cosmetic was owned, or null.</summary>
    public int? CheapestOwnedDay => Owned.TryGetValue(Shop[0].Id, out var day) ? day : null;

    /// <summary>The day the last cosmetic of the shop was owned, or null while one is missing.</summary>
    public int? WholeShopDay => Shop.All(c => Owned.ContainsKey(c.Id)) ? Shop.Max(c => Owned[c.Id]) : null;
}
