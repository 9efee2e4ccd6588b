/*
 * Turns rows of text into a Board for the tests: the first string's length sets the width, the
 * number of strings the height, and a character's position becomes its column.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Drag;

/// <summary>Boards drawn as text: '#' a plain block, '2' ice of durability 2, anything else empty.</summary>
internal static class BoardPicture
{
    public static Board Parse(params string[] rows)
    {
        // At least one row is required, since rows[0] is read before the loop.
        var board = new Board(rows[0].Length, rows.Length);
        for (var row = 0; row < rows.Length; row++)
        {
            for (var column = 0; column < rows[row].Length; column++)
            {
                switch (rows[row][column])
                {
                    case '#':
                        board.FillCell(new GridCoord(column, row), 1);
                        break;
                    case '2':
                        board.PlaceSpecialBlock(new GridCoord(column, row), 1, CellItem.None, 2);
                        break;
                }
            }
        }

        return board;
    }
}
