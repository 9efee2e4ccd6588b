using System.Globalization;
using System.Text;
using static BlockQuorvel.Core.StoredGameText;

namespace BlockQuorvel.Core;

/// <summary>
/// One unfinished attempt at an adventure level (or the daily challenge) with everything that decides its future:
/// the adventure session (board with its items and ice, tray and upcoming set, score and combo, set number, revive
/// used, goal progress, the piece supply's random state), the revive strategy's random state, the move count and
/// whether it is the daily challenge. <see cref="Save"/> writes all of it as one line of text; an attempt loaded
/// from that line deals, scores, counts goals and ends exactly as the uninterrupted one would. A line that cannot
/// be read completely, or that names a level the catalog does not hold, loads nothing.
/// </summary>
public sealed class AdventureGame
{
    private const string Magic = "QVAG1";
    private const int FieldCount = 16;

    private readonly SeededRandom _reviveRandom;

    private AdventureGame(LevelDefinition level, ShapeLibrary library, bool isDaily, long reviveSeed)
    {
        Adventure = new AdventureSession(level, library);
        IsDaily = isDaily;
        ReviveSeed = reviveSeed;
        _reviveRandom = new SeededRandom(reviveSeed);
        ReviveStrategy = new FittingPiecesReviveStrategy(library, _reviveRandom);
    }

    public AdventureSession Adventure { get; }

    public GameSession Session => Adventure.Session;

    public LevelDefinition Level => Adventure.Level;

    /// <summary>The attempt is the daily challenge, paid and counted as such.</summary>
    public bool IsDaily { get; }

    /// <summary>The revive strategy's seed.</summary>
    public long ReviveSeed { get; }

    /// <summary>Deals the pieces of the one revive.</summary>
    public IReviveStrategy ReviveStrategy { get; }

    /// <summary>Successful placements in this attempt.</summary>
    public int MoveCount { get; set; }

    /// <summary>A new attempt, not started yet: subscribe to <see cref="Adventure"/>, then call <see cref="Start"/>.</summary>
    public static AdventureGame Create(LevelDefinition level, ShapeLibrary library, bool isDaily, long reviveSeed)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(library);
        return new AdventureGame(level, library, isDaily, reviveSeed);
    }

    public void Start()
    {
        MoveCount = 0;
        Adventure.Start();
    }

    /// <summary>The whole state as one line of text (invariant culture, no line breaks).</summary>
    public string Save()
    {
        var session = Session;
        var score = session.Score;
        var text = new StringBuilder(512);
        text.Append(Magic).Append('|')
            .Append(Inv(Level.Number)).Append('|')
            .Append(IsDaily ? '1' : '0').Append('|')
            .Append(Inv(ReviveSeed)).Append('|')
            .Append(Inv(_reviveRandom.State)).Append('|')
            .Append(Inv(Adventure.PieceRandomState)).Append('|')
            .Append(Inv(MoveCount)).Append('|')
            .Append(Inv((int)Adventure.State)).Append('|')
            .Append(Inv(score.Score)).Append('|')
            .AppendCombo(score.Combo).Append('|')
            .Append(Inv(session.RevivesUsed)).Append('|')
            .Append(Inv(session.Tray.SetNumber)).Append('|');
        var goals = Adventure.Goals.Progress;
        for (var i = 0; i < goals.Count; i++)
        {
            text.Append(i == 0 ? string.Empty : ",").Append(Inv(goals[i].Current));
        }

        text.Append('|');
        AppendBoardAndTray(text, session);
        return text.ToString();
    }

    /// <summary>
    /// The attempt a line from <see cref="Save"/> describes, running again on the catalog's level; false with the
    /// reason when the line is missing, from another version, damaged anywhere, or of a level not in the catalog.
    /// </summary>
    public static bool TryLoad(string? text, LevelCatalog catalog, ShapeLibrary library, out AdventureGame? game, out string error)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(library);
        game = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty";
            return false;
        }

        var parts = text.Split('|');
        if (parts.Length != FieldCount || parts[0] != Magic)
        {
            error = "not a stored adventure attempt of this version";
            return false;
        }

        try
        {
            var number = NonNegative(parts[1]);
            if (number < 1 || number > catalog.Count)
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"level {number} is not in the catalog"));
            }

            var loaded = new AdventureGame(catalog.Get(number), library, Flag(parts[2]), Signed(parts[3]));
            loaded._reviveRandom.Restore(Unsigned(parts[4]));
            var pieceState = Unsigned(parts[5]);
            loaded.MoveCount = Counter(parts[6], "move count");
            var state = (AdventureState)NonNegative(parts[7]);
            var session = loaded.Session;
            var score = NonNegativeLong(parts[8]);
            var comboState = ReadCombo(parts[9], session.ScoreRules);
            var revives = Revives(parts[10]);
            var setNumber = Counter(parts[11], "set number");
            var goals = parts[12].Length == 0
                ? []
                : Array.ConvertAll(parts[12].Split(','), NonNegativeLong);
            RestoreBoardAndTray(session, library, parts[13], parts[14], parts[15], setNumber);
            session.Score.Restore(score, comboState, false);
            session.RestoreProgress(state == AdventureState.Failed, revives);
            loaded.Adventure.RestoreAttempt(pieceState, state, goals);
            game = loaded;
            error = string.Empty;
            return true;
        }
        catch (Exception exception) when (exception is FormatException or OverflowException or ArgumentException or KeyNotFoundException or InvalidOperationException)
        {
            error = exception.Message;
            return false;
        }
    }
}
