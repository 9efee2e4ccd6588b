using System.Diagnostics;

namespace BlockQuorvel.Engine;

/// <summary>
/// The main thread's big one-off jobs of the frames since the last <see cref="Reset"/>, for frame figures: text
/// atlases uploaded (outline and effects atlases with their levels), textures uploaded (atlas pages and own
/// textures), nine-slice bakes made and fonts loaded (rasterised and uploaded), each with its milliseconds. Only
/// the loop thread writes them.
/// </summary>
public static class FrameCosts
{
    private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;

    public static int AtlasUploads { get; private set; }

    public static double AtlasUploadMs { get; private set; }

    public static int TextureUploads { get; private set; }

    public static double TextureUploadMs { get; private set; }

    public static int Bakes { get; private set; }

    public static int FontLoads { get; private set; }

    public static double FontLoadMs { get; private set; }

    public static double BakeMs { get; private set; }

    /// <summary>Starts counting again (at the start of a frame).</summary>
    public static void Reset()
    {
        AtlasUploads = TextureUploads = Bakes = FontLoads = 0;
        AtlasUploadMs = TextureUploadMs = BakeMs = FontLoadMs = 0;
    }

    internal static void AtlasUploaded(long startTimestamp)
    {
        AtlasUploads++;
        AtlasUploadMs += (Stopwatch.GetTimestamp() - startTimestamp) * TicksToMs;
    }

    internal static void TextureUploaded(long startTimestamp)
    {
        TextureUploads++;
        TextureUploadMs += (Stopwatch.GetTimestamp() - startTimestamp) * TicksToMs;
    }

    internal static void FontLoaded(long startTimestamp)
    {
        FontLoads++;
        FontLoadMs += (Stopwatch.GetTimestamp() - startTimestamp) * TicksToMs;
    }

    internal static void Baked(long startTimestamp)
    {
        Bakes++;
        BakeMs += (Stopwatch.GetTimestamp() - startTimestamp) * TicksToMs;
    }
}
