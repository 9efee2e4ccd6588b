namespace BlockQuorvel.Presentation.Tests.Online;

/// <summary>Small level packs in the level text format.</summary>
internal static class LevelPacks
{
    private const string Grid =
        "grid\n"
        + "D.#..##.\n"
        + "...#..#.\n"
        + "........\n"
        + "#.#D....\n"
        + "........\n"
        + "........\n"
        + "....#...\n"
        + "........\n"
        + "end\n";

    /// <summary>A sound pack of <paramref name="count"/> levels.</summary>
    public static string Valid(int count) => string.Concat(Enumerable.Range(1, count).Select(n =>
        "level " + n + "\nseed " + (7936 + n) + "\ngoal diamond 1\nstars 320 576\n" + Grid + "\n"));

    /// <summary>A pack that parses but whose goal asks for more diamonds than its grid holds.</summary>
    public static string Unwinnable => "level 1\nseed 1\ngoal diamond 9\nstars 320 576\n" + Grid;
}
