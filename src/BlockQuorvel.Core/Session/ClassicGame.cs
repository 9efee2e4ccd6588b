using System.Globalization;
using System.Text;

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
            .Append(Inv(score.Combo.Level)).Append(',').Append(Inv(score.Combo.MissedMoves)).Append('|')
            .Append(score.IsNewBest ? '1' : '0').Append('|')
            .Append(session.IsGameOver ? '1' : '0').Append('|')
            .Append(Inv(session.RevivesUsed)).Append('|')
            .Append(Inv(session.Tray.SetNumber)).Append('|');
        AppendBoard(text, session.Board);
        text.Append('|');
        for (var i = 0; i < session.Tray.SlotCount; i++)
        {
            var slot = session.Tray.Slots[i];
            text.Append(i == 0 ? string.Empty : ",").Append(slot.Piece!.ToString()).Append(slot.IsUsed ? "*" : string.Empty);
        }

        text.Append('|');
        var upcoming = session.Tray.UpcomingPieces;
        for (var i = 0; i < upcoming.Count; i++)
        {
            text.Append(i == 0 ? string.Empty : ",").Append(upcoming[i].ToString());
        }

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
            var seed = long.Parse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var loaded = new ClassicGame(seed, Math.Max(0, bestScore), ShapeLibrary.CreateDefault());
            loaded._pieceRandom.Restore(ulong.Parse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture));
            loaded._reviveRandom.Restore(ulong.Parse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture));
            loaded.MoveCount = NonNegative(parts[4]);
            loaded.PowerUpsDoneFor = NonNegative(parts[5]);
            var score = long.Parse(parts[6], NumberStyles.None, CultureInfo.InvariantCulture);
            var combo = parts[7].Split(',');
            if (combo.Length != 2)
            {
                throw new FormatException("combo");
            }

            var comboState = new ComboState(NonNegative(combo[0]), NonNegative(combo[1]));
            var isNewBest = Flag(parts[8]);
            var isOver = Flag(parts[9]);
            var revives = NonNegative(parts[10]);
            var setNumber = NonNegative(parts[11]);
            var session = loaded.Session;
            ReadBoard(parts[12], session.Board);
            var (pieces, used) = ReadPieces(parts[13], loaded.Library, session.Tray.SlotCount, allowUsed: true);
            var (upcoming, _) = ReadPieces(parts[14], loaded.Library, session.Tray.SlotCount, allowUsed: false);
            if (Array.TrueForAll(used, u => u))
            {
                throw new FormatException("a tray with every slot used");
            }

            session.Tray.Restore(pieces, used, upcoming, setNumber);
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

    // A cell is "." when empty, else colour, item and durability as digits ("3" + item + durability: "301" is a plain block of colour 3).
    internal static void AppendBoard(StringBuilder text, Board board)
    {
        for (var row = 0; row < board.Height; row++)
        {
            for (var column = 0; column < board.Width; column++)
            {
                var cell = new GridCoord(column, row);
                if (column + row > 0)
                {
                    text.Append(',');
                }

                if (board.IsCellEmpty(cell))
                {
                    text.Append('.');
                }
                else
                {
                    text.Append(Inv(board.GetColor(cell))).Append(':').Append(Inv((int)board.GetItem(cell))).Append(':').Append(Inv(board.GetDurability(cell)));
                }
            }
        }
    }

    internal static void ReadBoard(string text, Board board)
    {
        var cells = text.Split(',');
        if (cells.Length != board.Width * board.Height)
        {
            throw new FormatException("board size");
        }

        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] == ".")
            {
                continue;
            }

            var fields = cells[i].Split(':');
            if (fields.Length != 3)
            {
                throw new FormatException("board cell");
            }

            var item = (CellItem)NonNegative(fields[1]);
            board.PlaceSpecialBlock(new GridCoord(i % board.Width, i / board.Width), NonNegative(fields[0]), item, NonNegative(fields[2]));
        }
    }

    internal static (Piece[] Pieces, bool[] Used) ReadPieces(string text, ShapeLibrary library, int count, bool allowUsed)
    {
        var items = text.Split(',');
        if (items.Length != count)
        {
            throw new FormatException("piece count");
        }

        var pieces = new Piece[count];
        var used = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var item = items[i];
            if (allowUsed && item.EndsWith('*'))
            {
                used[i] = true;
                item = item[..^1];
            }

            var hash = item.IndexOf('#', StringComparison.Ordinal);
            if (hash <= 0)
            {
                throw new FormatException("piece");
            }

            pieces[i] = new Piece(library.Get(item[..hash]), NonNegative(item[(hash + 1)..]));
        }

        return (pieces, used);
    }

    private static int NonNegative(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    private static bool Flag(string text) => text switch
    {
        "0" => false,
        "1" => true,
        _ => throw new FormatException("flag"),
    };

    private static string Inv(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Inv(ulong value) => value.ToString(CultureInfo.InvariantCulture);
}
