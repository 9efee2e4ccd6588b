namespace BlockQuorvel.Server.Content;

internal static class LevelPackCheck
{
    public static (int Levels, string? Problem) Check(string text) => (0, "level checks are not available in this build");
}
