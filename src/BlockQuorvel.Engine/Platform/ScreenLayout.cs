using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Where the game sits in a window: the window size in pixels, the game's viewport (pixels, origin at the
/// window's bottom-left, y up), pixels per canvas unit and the canvas size in units.
/// </summary>
public readonly record struct ScreenLayout(int WindowWidth, int WindowHeight, Rect Viewport, float Scale, Vector2 CanvasSize);
