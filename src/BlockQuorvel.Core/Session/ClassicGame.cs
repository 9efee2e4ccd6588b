using System.Text;
using static BlockQuorvel.Core.StoredGameText;

namespace BlockQuorvel.Core;

/// <summary>
/// One classic game with everything that decides its future: the session (board, tray and upcoming set,
/// score and combo, set number, revive used), the random states of the piece supply and of the revive
/// strategy, and the move count. <see cref="Save"/> writes all of it as one line of text; a game loaded from
/// that line deals, scores and ends exactly as the uninterrupted one would. A line that cannot be read
/// completely loads nothing.
/// </summary>
public sealed class ClassicGame
{
    /// <summary>Mixed into the game's seed to seed the revive strategy.</summary>
    public const long ReviveSeedSalt = 31867;

    private const string Magic = "QVCG1";

    private readonly SeededRandom _pieceRandom;
    private readonly SeededRandom _reviveRandom;

    private ClassicGame(long seed, long bestScore, ShapeLibrary library)
    {
        Seed = seed;
        _pieceRandom = new SeededRandom(seed);
        _reviveRandom = new SeededRandom(seed ^ ReviveSeedSalt);
        Session = new GameSession(
            new Board(GameConstants.DefaultGridSize, GameConstants.DefaultGridSize),
            new PieceTray(new WeightedPieceGenerator(new ShapeWeightTable(library), _pieceRandom), GameConstants.PiecesPerSet),
            new ScoreCalculator(ScoreSettings.Default),
            new ScoreTracker(bestScore));
        ReviveStrategy = new FittingPiecesReviveStrategy(library, _reviveRandom);
        Library = library;
    }

    /// <summary>The seed the piece supply started from (the revive strategy's is this XOR <see cref="ReviveSeedSalt"/>).</summary>
    public long Seed { get; }

    /// <summary>The game: the same rules and piece supply as <see cref="GameSession.CreateDefault"/> with this seed.</summary>
    public GameSession Session { get; }

    public IReviveStrategy ReviveStrategy { get; }

    public ShapeLibrary Library { get; }

    /// <summary>Successful placements in the current game.</summary>
    public int MoveCount { get; set; }

    /// <summary>The move number whose scheduled power-ups a bot has already used (0 = none); kept so a resumed bot does not repeat them.</summary>
    public int PowerUpsDoneFor { get; set; }

    /// <summary>A game that is not started yet; <see cref="StartNew"/> deals its first set.</summary>
    public static ClassicGame Create(long seed, long bestScore = 0) => new(seed, Math.Max(0, bestScore), ShapeLibrary.CreateDefault());

    /// <summary>Starts a new game on the same supply (the random sources go on); the best score is kept.</summary>
    public void StartNew()
    {
        Session.Start();
        MoveCount = 0;
        PowerUpsDoneFor = 0;
    }

    /// <summary>The whole state as one line of text (invariant culture, no line breaks).</summary>
    public string Save()
    {
        var session = Session;
        var score = session.Score;
        var text = new StringBuilder(512);
        text.Append(Magic).Append('|')
            .Append(Inv(Seed)).Append('|')
            .Append(Inv(_pieceRandom.State)).Append('|')
            .Append(Inv(_reviveRandom.State)).Append('|')
            .Append(Inv(MoveCount)).Append('|')
            .Append(Inv(PowerUpsDoneFor)).Append('|')
            .Append(Inv(score.Score)).Append('|')
            .AppendCombo(score.Combo).Append('|')
            .Append(score.IsNewBest ? '1' : '0').Append('|')
            .Append(session.IsGameOver ? '1' : '0').Append('|')
            .Append(Inv(session.RevivesUsed)).Append('|')
            .Append(Inv(session.Tray.SetNumber)).Append('|');
        AppendBoardAndTray(text, session);
        return text.ToString();
    }

    /// <summary>
    /// The game a line from <see cref="Save"/> describes, running again; false with the reason when the line is
    /// missing, from another version, or damaged anywhere. <paramref name="bestScore"/> is the stored best.
    /// </summary>
    public static bool TryLoad(string? text, long bestScore, out ClassicGame? game, out string error)
    {
        game = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty";
            return false;
        }

        var parts = text.Split('|');
        if (parts.Length != 15 || parts[0] != Magic)
        {
            error = "not a stored classic game of this version";
            return false;
        }

        try
        {
            var seed = Signed(parts[1]);
            var loaded = new ClassicGame(seed, Math.Max(0, bestScore), ShapeLibrary.CreateDefault());
            loaded._pieceRandom.Restore(Unsigned(parts[2]));
            loaded._reviveRandom.Restore(Unsigned(parts[3]));
            loaded.MoveCount = Counter(parts[4], "move count");
            loaded.PowerUpsDoneFor = NonNegative(parts[5]);
            if (loaded.PowerUpsDoneFor > loaded.MoveCount + 1)
            {
                throw new FormatException("power-ups done for a later move");
            }

            var session = loaded.Session;
            var score = NonNegativeLong(parts[6]);
            var comboState = ReadCombo(parts[7], session.ScoreRules);
            var isNewBest = Flag(parts[8]);
            var isOver = Flag(parts[9]);
            var revives = Revives(parts[10]);
            var setNumber = Counter(parts[11], "set number");
            RestoreBoardAndTray(session, loaded.Library, parts[12], parts[13], parts[14], setNumber);
            session.Score.Restore(score, comboState, isNewBest);
            session.RestoreProgress(isOver, revives);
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
