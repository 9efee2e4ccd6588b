using BlockQuorvel.Engine;

namespace BlockQuorvel.Desktop;

/// <summary>What the executable shows: the gallery, until the application shell exists.</summary>
internal static class SceneSelector
{
    public static void Build(GameHost host, DesktopOptions options)
    {
        PlaceholderScene.Build(host);
        _ = options;
    }
}
