namespace BlockQuorvel.Presentation;

/// <summary>
/// The fixed English texts that several screens share. They are shown through <see cref="Loc.T"/>, which gives
/// their Turkish form; formats take their number through <see cref="string.Format(IFormatProvider, string, object)"/>
/// in the invariant culture before translation.
/// </summary>
public static class UiText
{
    public const string GameOverTitle = "NO MORE SPACE";
    public const string NewBestTitle = "NEW BEST!";
    public const string ScoreLabel = "Score";
    public const string BestLabel = "High Score";
    public const string Replay = "REPLAY";
    public const string Home = "HOME";
    public const string Revive = "CONTINUE";
    public const string ReviveHint = "Watch an ad";
    public const string ComboFormat = "COMBO x{0}";
    public const string PointsFormat = "+{0}";
    public const string LevelFormat = "Level {0}";
    public const string LevelCompleteFormat = "LEVEL {0} COMPLETE!";
    public const string LevelFailedTitle = "OUT OF MOVES";
    public const string Retry = "RETRY";
    /// <summary>The results' way out: it goes to the adventure map, and says so.</summary>
    public const string Map = "Adventure Map";
    public const string Next = "Next Level";
    public const string Play = "PLAY";
    public const string AllLevelsComplete = "All levels complete!";
    public const string Congrats = "Congratulations!";
    public const string LevelDone = "Level completed";
    public const string ScoreGoalFormat = "{0}";
    public const string LinesGoalFormat = "{0} lines";
    public const string LineGoalFormat = "{0} line";
    public const string Title = "BLOCK QUORVEL";
    public const string TitleTop = "BLOCK";
    public const string TitleBottom = "QUORVEL";
    public const string Tagline = "THINK · PLACE · BLAST";
    public const string Adventure = "ADVENTURE";
    public const string Classic = "CLASSIC";
    public const string MenuMissions = "MISSIONS";
    public const string MenuTrophies = "TROPHIES";
    public const string MenuLeaderboard = "LEADERBOARD";
    public const string MenuDailyRewards = "DAILY REWARDS\nEVENTS";
    public const string PlayerLevelFormat = "LV. {0}";
    public const string PlayerLevelUpFormat = "LEVEL UP! LV. {0}";
    public const string PlayerLevelUpRewardFormat = "+{0} coins";

    /// <summary>The lines a goal asks for or has left: "1 line", "0 lines", "12 lines" (still to be translated).</summary>
    public static string Lines(long count) => Format(count == 1 ? LineGoalFormat : LinesGoalFormat, count);

    /// <summary>A format filled with one value in the invariant culture (still to be translated).</summary>
    public static string Format(string format, object? value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);
}
