using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Which application and level versions this build carries, from the text resource "BuildInfo"
/// shipped with the game. The resource is read at most once per process, on first use; without
/// it the build reports version code 1, levels version 0 and build id 0.
/// </summary>
public static class BuildInfo
{
    /// <summary>Name of the resource.</summary>
    public const string ResourcePath = "BuildInfo";

    private static readonly Lazy<BuildVersion> Values = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Version code of the installed application package (at least 1).</summary>
    public static int VersionCode => Values.Value.VersionCode;

    /// <summary>Version of the levels built into the application (at least 0).</summary>
    public static int LevelsVersion => Values.Value.LevelsVersion;

    /// <summary>Build number of the installed package.</summary>
    public static long BuildId => Values.Value.BuildId;

    /// <summary>All three values at once.</summary>
    public static BuildVersion Current => Values.Value;

    private static BuildVersion Load() => BuildVersion.Parse(ResourceFiles.Default.LoadText(ResourcePath));
}
