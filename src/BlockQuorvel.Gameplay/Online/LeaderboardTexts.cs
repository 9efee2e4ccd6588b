using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>The leaderboard screen's texts, decided without any view (English; the interface translates them).</summary>
public static class LeaderboardTexts
{
    public const string Loading = "Loading...";
    public const string Offline = "Offline - connect to see the world ranking";
    public const string Empty = "Be the first on the board!";

    /// <summary>Said under the title when the game runs its own server: nobody else is on this board.</summary>
    public const string ThisComputerOnly = "On this computer only: the players of this computer, not the world";

    /// <summary>The player count of a successful read, marked when the player's own points could not be sent first.</summary>
    public static string Status(int total, bool synced)
    {
        int count = Math.Max(0, total);
        string text = count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " player" : " players");
        return synced ? text : text + "  (not synced)";
    }

    /// <summary>"#rank" for a ranked player, else "-".</summary>
    public static string Rank(int? rank) => rank is > 0 ? "#" + rank.Value.ToString(CultureInfo.InvariantCulture) : "-";

    /// <summary>Points with thousands separators.</summary>
    public static string Points(long points) => points.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Points with thousands separators and their name ("1,250 points"; one is "1 point").</summary>
    public static string PointsNamed(long points) => Points(points) + (points == 1 ? " point" : " points");
}
