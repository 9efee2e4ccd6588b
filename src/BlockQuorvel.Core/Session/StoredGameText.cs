using System.Globalization;
using System.Text;

namespace BlockQuorvel.Core;

/// <summary>
/// The pieces of the one-line text a stored game is written as: numbers in invariant culture, flags as "0"/"1",
/// the combo, and the board, tray and upcoming set of a session. Reading throws <see cref="FormatException"/>
/// (or the parser's own exceptions) on anything it cannot read completely.
/// </summary>
internal static class StoredGameText
{
    /// <summary>
    /// Int arguments land here too, by implicit widening to long.
    /// </summary>
    internal static string Inv(long value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Inv(ulong value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-1", " 1" and "" throw FormatException, while a
    /// number beyond the int range throws OverflowException.
    /// </summary>
    internal static int NonNegative(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    internal static long NonNegativeLong(string text) => long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    internal static ulong Unsigned(string text) => ulong.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>
    /// The one reader that takes a minus sign, because a game's seed may be negative.
    /// </summary>
    internal static long Signed(string text) => long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    internal static bool Flag(string text) => text switch
    {
        "0" => false,
        "1" => true,
        _ => throw new FormatException("flag"),
    };

    /// <summary>Writes the combo as "level,missed".</summary>
    internal static StringBuilder AppendCombo(this StringBuilder text, ComboState combo) =>
        text.Append(Inv(combo.Level)).Append(',').Append(Inv(combo.MissedMoves));

    /// <summary>
    /// Reads "level,missed" and refuses a combo the scoring rules could never reach: a level above their highest,
    /// more missed moves than their grace, or missed moves without a combo (the next placement would throw).
    /// </summary>
    internal static ComboState ReadCombo(string text, ScoreSettings rules)
    {
        var combo = text.Split(',');
        if (combo.Length != 2)
        {
            throw new FormatException("combo");
        }

        var level = NonNegative(combo[0]);
        var missed = NonNegative(combo[1]);
        if (level > rules.MaxComboLevel || missed > rules.ComboGraceMoves || (level == 0 && missed > 0))
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"combo {level},{missed} out of range"));
        }

        return new ComboState(level, missed);
    }

    /// <summary>
    /// A counter the game adds one to as it plays (moves, sets): refused at the top of its range, where the next
    /// step would wrap around.
    /// </summary>
    internal static int Counter(string text, string name)
    {
        var value = NonNegative(text);
        if (value == int.MaxValue)
        {
            throw new FormatException(name + " out of range");
        }

        return value;
    }

    /// <summary>The revives used: at most the game's allowance.</summary>
    internal static int Revives(string text)
    {
        var value = NonNegative(text);
        if (value > GameConstants.MaxRevivesPerGame)
        {
            throw new FormatException("revives out of range");
        }

        return value;
    }

    /// <summary>Writes the board, the tray slots (a used one marked "*") and the upcoming set as three fields.</summary>
    internal static void AppendBoardAndTray(StringBuilder text, GameSession session)
    {
        AppendBoard(text, session.Board);
        text.Append('|');
        for (var i = 0; i < session.Tray.SlotCount; i++)
        {
            var slot = session.Tray.Slots[i];
            // A used slot still writes its piece, so the slot must hold one even after its move.
            // ReadPieces needs the piece's text to have a '#' followed by the colour digits.
            text.Append(i == 0 ? string.Empty : ",").Append(slot.Piece!.ToString()).Append(slot.IsUsed ? "*" : string.Empty);
        }

        text.Append('|');
        var upcoming = session.Tray.UpcomingPieces;
        for (var i = 0; i < upcoming.Count; i++)
        {
            text.Append(i == 0 ? string.Empty : ",").Append(upcoming[i].ToString());
        }
    }

    /// <summary>Reads the three fields <see cref="AppendBoardAndTray"/> writes back into the session's board and tray.</summary>
    internal static void RestoreBoardAndTray(GameSession session, ShapeLibrary library, string board, string slots, string upcomingText, int setNumber)
    {
        // The board is filled before the tray text is parsed, so an exception below leaves the
        // session half restored. TryLoad therefore works on a new game and hands it out only after
        // everything succeeded.
        ReadBoard(board, session.Board);
        var (pieces, used) = ReadPieces(slots, library, session.Tray.SlotCount, allowUsed: true);
        var (upcoming, _) = ReadPieces(upcomingText, library, session.Tray.SlotCount, allowUsed: false);
        // Play refills the tray as soon as its last slot is used, so a saved tray has at least one
        // piece left to place.
        if (Array.TrueForAll(used, u => u))
        {
            throw new FormatException("a tray with every slot used");
        }

        session.Tray.Restore(pieces, used, upcoming, setNumber);
    }

    // A cell is "." when empty, else colour, item and durability as digits ("3" + item + durability: "301" is a plain block of colour 3).
    private static void AppendBoard(StringBuilder text, Board board)
    {
        for (var row = 0; row < board.Height; row++)
        {
            for (var column = 0; column < board.Width; column++)
            {
                var cell = new GridCoord(column, row);
                // False only for the first cell, at column 0 and row 0, so the text gets no
                // leading comma.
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
                    // Colour 3, item 0 and durability 1 become "3:0:1".
                    text.Append(Inv(board.GetColor(cell))).Append(':').Append(Inv((int)board.GetItem(cell))).Append(':').Append(Inv(board.GetDurability(cell)));
                }
            }
        }
    }

    private static void ReadBoard(string text, Board board)
    {
        var cells = text.Split(',');
        if (cells.Length != board.Width * board.Height)
        {
            throw new FormatException("board size");
        }

        for (var i = 0; i < cells.Length; i++)
        {
            // Empty cells are skipped, not cleared, so the board passed in must start out empty.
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
            // Undoes the row-major order of AppendBoard: on a board 8 wide, entry 10 is column 2,
            // row 1.
            board.PlaceSpecialBlock(new GridCoord(i % board.Width, i / board.Width), NonNegative(fields[0]), item, NonNegative(fields[2]));
        }
    }

    private static (Piece[] Pieces, bool[] Used) ReadPieces(string text, ShapeLibrary library, int count, bool allowUsed)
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
            // With allowUsed false the star stays in the text, and NonNegative then refuses it as
            // part of the colour.
            if (allowUsed && item.EndsWith('*'))
            {
                used[i] = true;
                item = item[..^1];
            }

            var hash = item.IndexOf('#', StringComparison.Ordinal);
            // Refuses both a missing '#' (-1) and an empty shape name before it (0).
            if (hash <= 0)
            {
                throw new FormatException("piece");
            }

            pieces[i] = new Piece(library.Get(item[..hash]), NonNegative(item[(hash + 1)..]));
        }

        return (pieces, used);
    }
}
