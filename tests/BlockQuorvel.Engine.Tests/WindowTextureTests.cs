using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>
/// Small textures share atlas pages; one met (or changed) after its page was drawn from in a frame is drawn from a
/// texture of its own for that frame and copied onto the page at the next frame's start. Every frame must show
/// the texture's own pixels, before and after the move.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowTextureTests
{
    [Fact]
    public void A_texture_met_after_its_page_was_drawn_from_shows_its_pixels_in_that_frame_and_after_its_move()
    {
        RealWindow.RequireDisplay();
        using var window = new RealWindow(Font.Builtin);
        Texture first = Checker("First", new Color32(240, 40, 40, 255), new Color32(40, 240, 40, 255));
        Texture second = Checker("Second", new Color32(40, 40, 240, 255), new Color32(240, 240, 40, 255));
        Node firstNode = Place(window.Host, "First", first, -300);
        Node secondNode = Place(window.Host, "Second", second, 300);

        // One frame: the first texture goes onto a page, the second one is met after that page was drawn from.
        Texture met = window.ShotOfNextFrame("met");
        Rect a = firstNode.ScreenRect, b = secondNode.ScreenRect;
        var entry = (RaylibTextures.Entry)second.BackendState!;
        Assert.True(entry.Moving, "the second texture was written to a page already drawn from in its frame");
        Texture moved = window.Shot("moved");
        Assert.False(entry.Moving);
        Assert.True(entry.Page >= 0);
        Assert.Equal(((RaylibTextures.Entry)first.BackendState!).Id, entry.Id);
        foreach (Texture shot in new[] { met, moved })
        {
            AssertShows(shot, first, a);
            AssertShows(shot, second, b);
        }

        // Changed pixels are shown at once too (from a texture of its own), then from the page.
        for (int i = 0; i < 16 * 16; i++)
        {
            second.SetPixel(i % 16, i / 16, new Color32(250, 250, 250, 255));
        }

        second.Apply();
        Texture changed = window.ShotOfNextFrame("changed");
        Assert.True(entry.Moving, "the changed texture was written to a page already drawn from in its frame");
        Texture settled = window.Shot("settled");
        Assert.True(entry.Page >= 0 && !entry.Moving);

        Texture white = Checker("White", new Color32(250, 250, 250, 255), new Color32(250, 250, 250, 255));
        foreach (Texture shot in new[] { changed, settled })
        {
            AssertShows(shot, first, a);
            AssertShows(shot, white, b);
        }
    }

    // A 16 x 16 texture of 4 x 4 blocks of two colours.
    private static Texture Checker(string name, Color32 a, Color32 b)
    {
        var pixels = new Color32[16 * 16];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = ((i % 16 / 4) + (i / 16 / 4)) % 2 == 0 ? a : b;
        }

        return new Texture(name, 16, 16, pixels, TextureFilter.Point);
    }

    private static Node Place(GameHost host, string name, Texture texture, float x)
    {
        Node node = host.Root.CreateChild(name);
        const float side = 400f;
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(side, side));
        node.AddComponent<Image>().Sprite = Sprite.FromTexture(texture);
        return node;
    }

    // The centre of each block of the texture, as the window shows it.
    private static void AssertShows(Texture shot, Texture texture, Rect at)
    {
        Assert.True(at.Width > 40 && at.Height > 40, $"{texture.Name} is drawn {at.Width} x {at.Height} px");
        for (int by = 0; by < 4; by++)
        {
            for (int bx = 0; bx < 4; bx++)
            {
                Color32 want = texture.GetPixel((bx * 4) + 2, (by * 4) + 2);
                float w = at.Width / 4, h = at.Height / 4;
                Color32 got = shot.GetPixel((int)(at.X + (w * (bx + 0.5f))), (int)(at.Y + (h * (by + 0.5f))));
                Assert.True(want == got, $"{texture.Name} block {bx},{by}: {got} instead of {want}");
            }
        }
    }
}
