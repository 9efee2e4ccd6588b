namespace BlockQuorvel.Gameplay;

/// <summary>
/// The drawn scenery of each chapter: its sky (top and bottom colours), the colour of its motifs and which
/// motif it shows. Fifteen looks, one per chapter of the shipped adventure, in order; a longer pack starts
/// over at the first. Colours are 0xRRGGBB.
/// </summary>
public static class ChapterScenery
{
    /// <summary>What a chapter's scenery is made of.</summary>
    public enum Motif
    {
        Hills,
        Sweets,
        Peaks,
        Skyline,
        Trees,
        Crystals,
        Clouds,
        Stars,
    }

    /// <summary>One chapter's look.</summary>
    public readonly record struct Look(uint Top, uint Bottom, uint Accent, Motif Motif);

    private static readonly Look[] Looks =
    [
        new(0x2E6B8F, 0x143A2E, 0x58C46A, Motif.Hills),     // meadow
        new(0x8E3A8C, 0x3A1646, 0xFF8FC8, Motif.Sweets),    // candy lane
        new(0xC85A3A, 0x3A1530, 0xFFB060, Motif.Peaks),     // sunset ridge
        new(0x24145E, 0x0A0A24, 0x3CE0FF, Motif.Skyline),   // neon city
        new(0x1E4A3A, 0x0C1E16, 0x3F9E5A, Motif.Trees),     // whispering woods
        new(0x2A2060, 0x0E0A26, 0x9A7BFF, Motif.Crystals),  // crystal caves
        new(0x3C6A50, 0x162A20, 0x7CF0C0, Motif.Crystals),  // gem valley
        new(0x5A8CC8, 0x1A3358, 0xE6F4FF, Motif.Peaks),     // frozen peaks
        new(0x3A4258, 0x141824, 0xA8B4CC, Motif.Clouds),    // stormy skies
        new(0x6A4A8C, 0x22183A, 0xF0D8FF, Motif.Peaks),     // final summit
        new(0x1A1848, 0x06061A, 0xFFE27A, Motif.Stars),     // starfall
        new(0x243E5A, 0x0C1624, 0xC8E0FF, Motif.Stars),     // moon garden
        new(0x6A1E14, 0x240806, 0xFF6A2A, Motif.Peaks),     // lava fields
        new(0x5E9AD8, 0x2A4A80, 0xFFFFFF, Motif.Clouds),    // cloud kingdom
        new(0x4A1A6A, 0x160826, 0xFFB4F0, Motif.Stars),     // eternal blast
    ];

    /// <summary>How many looks there are before they repeat.</summary>
    public static int Count => Looks.Length;

    /// <summary>The look of <paramref name="chapter"/> (1-based; chapters past the last repeat, 0 or less give the first).</summary>
    public static Look For(int chapter) => Looks[chapter <= 0 ? 0 : (chapter - 1) % Looks.Length];
}
