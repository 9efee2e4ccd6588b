using System.Reflection;

namespace BlockQuorvel.Desktop;

/// <summary>
/// The version and commit the game was built from, as the build stamped them into its informational version
/// ("1.0.0+0123abc..."); the commit is "unknown" for a build made outside a git checkout.
/// </summary>
internal static class GameVersion
{
    private static readonly string Informational =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version without the commit.</summary>
    public static string Version => Informational.Split('+', 2)[0];

    /// <summary>The commit the build was made from.</summary>
    public static string Commit => Informational.Split('+', 2) is [_, { Length: > 0 } commit] ? commit : "unknown";

    /// <summary>The line --version prints.</summary>
    public static string Line => $"BlockQuorvel {Version} (commit {Commit})";
}
