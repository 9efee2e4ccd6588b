namespace BlockQuorvel.Core;

/// <summary>Game-wide integer constants of the rules.</summary>
public static class GameConstants
{
    /// <summary>Width and height of the default board.</summary>
    public const int DefaultGridSize = 8;

    /// <summary>Largest board width or height accepted.</summary>
    public const int MaxGridSize = 32;

    /// <summary>Slots in the tray and pieces dealt per set.</summary>
    public const int PiecesPerSet = 3;

    /// <summary>Piece colours are numbered 1..PieceColorCount.</summary>
    public const int PieceColorCount = 7;

    /// <summary>Highest durability a board cell may carry (ice).</summary>
    public const int MaxCellDurability = 3;

    /// <summary>Revives allowed per game.</summary>
    public const int MaxRevivesPerGame = 1;
}
