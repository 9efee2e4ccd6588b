using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Keeps its rectangle on the screen's safe area (away from notches and system bars): applied when created and
/// again on any frame in which the safe area or the screen size has changed.
/// </summary>
public sealed class SafeAreaFitter : Component
{
    /// <summary>The safe area last applied, in screen pixels.</summary>
    public Rect AppliedSafeArea { get; private set; }

    /// <summary>The screen width last applied, in pixels.</summary>
    public int AppliedWidth { get; private set; }

    /// <summary>The screen height last applied, in pixels.</summary>
    public int AppliedHeight { get; private set; }

    /// <summary>Reads the safe area and the screen size and fits the rectangle's anchors to them.</summary>
    public void Apply()
    {
        var screen = Host.Screen;
        Rect safe = screen.SafeArea;
        int width = screen.Width, height = screen.Height;
        AppliedSafeArea = safe;
        AppliedWidth = width;
        AppliedHeight = height;
        if (width <= 0 || height <= 0)
        {
            return;
        }

        Node.AnchorMin = new Vector2(safe.X / width, safe.Y / height);
        Node.AnchorMax = new Vector2((safe.X + safe.Width) / width, (safe.Y + safe.Height) / height);
        Node.AnchoredPosition = Vector2.Zero;
        Node.SizeDelta = Vector2.Zero;
    }

    /// <inheritdoc />
    protected override void Awake() => Apply();

    /// <inheritdoc />
    protected override void Update()
    {
        var screen = Host.Screen;
        if (screen.Width != AppliedWidth || screen.Height != AppliedHeight || screen.SafeArea != AppliedSafeArea)
        {
            Apply();
        }
    }
}
