using BlockQuorvel.Engine;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop;

/// <summary>What the executable shows: the gallery with its music and button sounds, until the application shell exists.</summary>
internal static class SceneSelector
{
    public static void Build(GameHost host, DesktopOptions options) =>
        GalleryScene.Build(host, options.Theme, options.Language, withSound: true);
}
