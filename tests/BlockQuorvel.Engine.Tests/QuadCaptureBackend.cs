/*
 * Acts as both backend and renderer in tests: Renderer returns this same object, so the quads a
 * host draws land in a list that a test can inspect. Window, input, timing, clipping and graphic
 * reports are passed on to an inner headless backend. The renderer's BeginFrame empties the list,
 * so after a step it holds that step's quads until the next frame starts. Prepared layers are
 * turned down through PrefersPreparedLayers, and their calls throw.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>A headless backend that also keeps every quad drawn in the last frame (corners in screen pixels, y up).</summary>
internal sealed class QuadCaptureBackend : IBackend, IRenderer
{
    public readonly HeadlessBackend Inner;
    public readonly List<(Texture? Texture, Vector2[] Corners, Vector2[] Uvs, Color32 Color)> Quads = new();
    /// <summary>
    /// Counts the BeginGroup calls since the frame began. EndGroup does not lower it, so it is a
    /// total and not a nesting depth.
    /// </summary>
    public int GroupLayers;

    public QuadCaptureBackend(int width = 1080, int height = 1920) => Inner = new HeadlessBackend(width, height);

    public int WindowWidth => Inner.WindowWidth;
    public int WindowHeight => Inner.WindowHeight;
    public bool CloseRequested => Inner.CloseRequested;
    public bool IsMinimized => Inner.IsMinimized;
    public bool IsFocused => Inner.IsFocused;
    public IRenderer Renderer => this;
    public ITextMeasurer TextMeasurer => Inner.TextMeasurer;
    public AudioOutput Audio => Inner.Audio;
    public string? Clipboard { get => Inner.Clipboard; set => Inner.Clipboard = value; }
    public double BeginFrame(InputFrame input) => Inner.BeginFrame(input);
    public void SetTargetFrameRate(int framesPerSecond) => Inner.SetTargetFrameRate(framesPerSecond);
    public bool OpenUrl(Uri address) => Inner.OpenUrl(address);
    public void Present() => Inner.Present();
    public void WaitForNextFrame() => Inner.WaitForNextFrame();
    public void Dispose() => Inner.Dispose();

    public void BeginFrame(int windowWidth, int windowHeight, Color32 clearColor)
    {
        Quads.Clear();
        GroupLayers = 0;
        Inner.Renderer.BeginFrame(windowWidth, windowHeight, clearColor);
    }

    public void DrawQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 color) =>
        Quads.Add((texture, new[] { p0, p1, p2, p3 }, new[] { uv0, uv1, uv2, uv3 }, color));

    /// <summary>
    /// Text leaves no trace in Quads, so labels cannot disturb a test's quad count.
    /// </summary>
    public void DrawGlyph(Font font, int codepoint, float size, Vector2 topLeft, in Matrix3x2 toScreen, Color32 color)
    {
    }

    public void PushClip(Rect screenRect) => Inner.Renderer.PushClip(screenRect);
    public void PopClip() => Inner.Renderer.PopClip();
    public void BeginGroup(float alpha) => GroupLayers++;
    public void EndGroup()
    {
    }

    public bool PrefersPreparedLayers => false;

    /// <summary>Whether this renderer asks for repeated nine-sliced images as baked single quads.</summary>
    public bool Bakes { get; init; }

    public bool BakesSlicedImages => Bakes;

    /// <summary>
    /// Throwing makes a test fail at once if layers are used although PrefersPreparedLayers is
    /// false.
    /// </summary>
    public int BeginLayer() => throw new NotSupportedException();

    public void EndLayer() => throw new NotSupportedException();

    public void CompositeLayer(int layer, float alpha) => throw new NotSupportedException();

    public void OnGraphic(Graphic graphic, Rect screenBounds, Color32 color, float groupAlpha) =>
        Inner.Renderer.OnGraphic(graphic, screenBounds, color, groupAlpha);

    public void EndFrame() => Inner.Renderer.EndFrame();

    /// <summary>Twice the signed area summed over the quads (triangles repeat a corner, so this works for both).</summary>
    public float Area()
    {
        float total = 0;
        foreach (var q in Quads)
        {
            Vector2[] c = q.Corners;
            // Shoelace sum: each corner is crossed with the next, and % 4 joins the last to the
            // first. A 2 × 1 rectangle at the origin gives 0 + 2 + 2 + 0 = 4, halved below to 2. A
            // repeated corner adds 0.
            for (int i = 0; i < 4; i++)
            {
                Vector2 a = c[i], b = c[(i + 1) % 4];
                total += a.X * b.Y - b.X * a.Y;
            }
        }

        // The sign is dropped from the total, not per quad, so quads wound in opposite directions
        // cancel out.
        return MathF.Abs(total) / 2f;
    }
}
