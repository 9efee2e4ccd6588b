namespace BlockQuorvel.Imaging;

/// <summary>The colours of piece colour ids 1..7 before a theme changes them (the icon always uses these).</summary>
public static class DefaultPieceColors
{
    /// <summary>The number of piece colours (colour ids 1..7).</summary>
    public const int Count = 7;

    private static readonly Color32[] Colors =
    [
        new(255, 61, 74, 255),   // red
        new(255, 134, 26, 255),  // orange
        new(255, 200, 30, 255),  // yellow
        new(43, 224, 92, 255),   // green
        new(30, 220, 255, 255),  // cyan
        new(47, 123, 255, 255),  // blue
        new(180, 92, 255, 255),  // purple
    ];

    /// <summary>The colour of piece colour id 1..7.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="colorId"/> is not 1..7.</exception>
    public static Color32 Of(int colorId)
    {
        if (colorId < 1 || colorId > Count)
        {
            throw new ArgumentOutOfRangeException(nameof(colorId), colorId, "Renk numarası 1 ile 7 arasında olmalıdır.");
        }

        return Colors[colorId - 1];
    }

    /// <summary>A new array of the seven colours, in colour id order.</summary>
    public static Color32[] Copy() => (Color32[])Colors.Clone();
}
