using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.Ui;

/// <summary>
/// A headless canvas in English without art images, for widget and window tests. Language and art are
/// process-wide, so the tests that use this run in the art-source collection, one at a time.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920, Func<string, Texture?>? art = null)
    {
        Loc.Initialize(null, "en", "en");
        SpriteFactory.UseArtSource(art ?? (static _ => null));
        Host = GameHost.CreateHeadless(width, height);
        Palette = new ThemePalette();
        var refs = AppCanvas.Build(Host.Root, Palette);
        Content = refs.Content;
        Overlay = refs.OverlayLayer;
        Host.Step();
    }

    public GameHost Host { get; }

    public ThemePalette Palette { get; }

    public Node Content { get; }

    public Node Overlay { get; }

    /// <summary>Clicks the centre of a node through the real hit test and runs the frame.</summary>
    public void Click(Node node)
    {
        Host.Headless!.Click(node);
        Host.Step();
    }

    /// <summary>What the hit test finds at a node's centre.</summary>
    public Node? HitAt(Node node) => Host.Pointers.Raycast(node.LocalToScreen(node.Rect.Center));

    /// <summary>A button on the content layer that counts its clicks.</summary>
    public (Button Button, Func<int> Clicks) CountingButton(string name = "Under")
    {
        int clicks = 0;
        var button = ButtonFactory.CreateTextButton(name, Content, "PLAY", UiKit.Green, Color32.White, 40, () => clicks++);
        UiKit.PlaceCenter(button.Node, 0, 0, 400, 120);
        Host.Step();
        return (button, () => clicks);
    }

    public static Texture Art(string name) => new(name, 64, 64);

    /// <summary>Whether a sprite comes from an art image, plain or nine-sliced.</summary>
    public static bool IsArt(Sprite? sprite) =>
        sprite is not null && (SpriteFactory.IsArt(sprite) || sprite.Name.StartsWith("QV_Sliced_", StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        SpriteFactory.UseArtSource(static _ => null);
    }
}
