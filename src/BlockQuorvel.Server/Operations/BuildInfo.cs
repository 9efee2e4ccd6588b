using System.Reflection;

namespace BlockQuorvel.Server.Operations;

/// <summary>
/// The version and commit this server was built from, as the build stamped them into the assembly
/// ("1.2.0+0123abc..." in its informational version); "unknown" for a build outside a git checkout.
/// </summary>
internal static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version without the commit.</summary>
    public static string Version => Informational.Split('+', 2)[0];

    /// <summary>The commit the build was made from.</summary>
    public static string Commit => Informational.Split('+', 2) is [_, { Length: > 0 } commit] ? commit : "unknown";

    /// <summary>The line `--version` prints.</summary>
    public static string Line => $"BlockQuorvel.Server {Version} (commit {Commit})";
}
