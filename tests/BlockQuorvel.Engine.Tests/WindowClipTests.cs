/*
 * Renders one scene twice in a real window, first without and then with a ClipMask, and compares
 * the two screenshots pixel by pixel. Shot steps the host until the backend reports a saved file
 * and loads it back as a Texture. Inside the clip's rectangle both pictures must agree, and
 * outside it the clipped one must show only the background.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>
/// A clip mask on the real renderer, which cuts unrotated quads itself instead of ending its batch: what is drawn
/// inside the clip must be exactly what the same scene draws there without the mask, and nothing may show
/// outside it, for a textured image crossing every edge, a rotated one (drawn under a scissor) and text.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowClipTests
{
    [Fact]
    public void A_clip_keeps_exactly_the_unclipped_pixels_inside_it_and_none_outside()
    {
        if (!DisplayCheck.IsDisplayAvailable(out _))
        {
            Assert.Fail("this test needs a display: run under xvfb-run -a");
        }

        string folder = Path.Combine(Path.GetTempPath(), "bq-clip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var backend = new RaylibBackend(new RaylibWindowOptions { Title = "BQ-clip", Width = 200, Height = 200, Resizable = false, EnableAudio = false, TargetFrameRate = 0, Position = (1060, 780) });
        using var host = new GameHost(backend, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = folder });
        try
        {
            // Outside the clip the test expects exactly this colour, so the three drawn items must
            // not be black.
            host.BackgroundColor = new Color32(0, 0, 0, 255);
            Node clip = host.Root.CreateChild("Clip");
            clip.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(30, -20), new Vector2(800, 700));

            // A texture whose every texel differs, so that a texture coordinate off by a texel shows.
            var pixels = new Color32[32 * 32];
            for (int i = 0; i < pixels.Length; i++)
            {
                // Red encodes the column, green the row: texel 33 is column 1, row 1 and becomes
                // (8, 8, 251). The largest red and green are 31 * 8 = 248, so no byte wraps round
                // and no two texels match.
                pixels[i] = new Color32((byte)(i % 32 * 8), (byte)(i / 32 * 8), (byte)(255 - (i % 32 * 4)), 255);
            }

            var texture = new Texture("Ramp", 32, 32, pixels, TextureFilter.Bilinear);
            Node wide = clip.CreateChild("Wide");
            // Reaches past the clip on all four sides. Measured from the clip's centre it spans
            // -540 to 460 across and -425 to 475 up, against the clip's ±400 and ±350.
            wide.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-40, 25), new Vector2(1000, 900));
            wide.AddComponent<Image>().Sprite = Sprite.FromTexture(texture);
            Node turned = clip.CreateChild("Turned");
            turned.Place(new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 260));
            turned.Rotation = 30f;
            turned.AddComponent<Image>().Color = new Color32(250, 200, 40, 255);
            Node text = clip.CreateChild("Text");
            text.Place(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 240));
            Label label = text.AddComponent<Label>();
            label.Text = "Clip";
            label.FontSize = 180;
            label.Color = Color32.White;

            // The open picture must be taken before the mask is added, as the mask is then the
            // only difference between the two.
            Texture open = Shot(host, backend, folder, "open");
            clip.AddComponent<ClipMask>();
            Texture clipped = Shot(host, backend, folder, "clipped");

            Rect r = clip.ScreenRect;
            int inside = 0, outside = 0;
            for (int y = 0; y < 200; y++)
            {
                for (int x = 0; x < 200; x++)
                {
                    float cx = x + 0.5f, cy = y + 0.5f;
                    // Pixels are judged by their centres, and those within one pixel of an edge
                    // are compared by neither branch, because rounding may put them on either
                    // side. With the left edge at 20.3, column 21 counts as inside, column 18 as
                    // outside, and 19 and 20 are skipped.
                    if (cx > r.X + 1 && cx < r.XMax - 1 && cy > r.Y + 1 && cy < r.YMax - 1)
                    {
                        Assert.True(open.GetPixel(x, y) == clipped.GetPixel(x, y), $"pixel {x},{y} inside the clip: {clipped.GetPixel(x, y)} instead of {open.GetPixel(x, y)}");
                        inside++;
                    }
                    else if (cx < r.X - 1 || cx > r.XMax + 1 || cy < r.Y - 1 || cy > r.YMax + 1)
                    {
                        Assert.True(clipped.GetPixel(x, y) == new Color32(0, 0, 0, 255), $"pixel {x},{y} outside the clip shows {clipped.GetPixel(x, y)}");
                        outside++;
                    }
                }
            }

            // Guards against an empty comparison: a clip rectangle that was empty or filled the
            // window would leave one branch without pixels, and the loop would prove nothing
            // there.
            Assert.True(inside > 5000 && outside > 5000, $"{inside} pixels inside, {outside} outside");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Saves the current scene as a PNG in the folder and reads it back by its name without the
    /// extension. It throws if the file cannot be loaded.
    /// </summary>
    private static Texture Shot(GameHost host, RaylibBackend backend, string folder, string name)
    {
        host.Step(3);
        string path = Path.Combine(folder, name + ".png");
        // Null means no answer yet, false a failed save. The assertion below rejects both, so ten
        // frames without an answer fail the test instead of hanging it.
        bool? saved = null;
        void Done(string p, bool ok) => saved = ok;
        // Subscribed before the request, so that the answer cannot be missed.
        backend.ScreenshotSaved += Done;
        backend.RequestScreenshot(path);
        for (int i = 0; i < 10 && saved is null; i++)
        {
            host.Step();
        }

        backend.ScreenshotSaved -= Done;
        Assert.True(saved, "the screenshot was not saved");
        return new ResourceFiles(folder).LoadTexture(name) ?? throw new InvalidOperationException("unreadable screenshot");
    }
}
