namespace BlockQuorvel.Engine;

/// <summary>How the Raylib window opens.</summary>
public sealed record RaylibWindowOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; init; } = "BlockQuorvel";

    /// <summary>The window's width in pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>The window's height in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>The smallest width the window can be resized to.</summary>
    public int MinWidth { get; init; } = 270;

    /// <summary>The smallest height the window can be resized to.</summary>
    public int MinHeight { get; init; } = 480;

    /// <summary>Whether the player can resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>The window's top-left position on the desktop, or null to let the system place it.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Whether to open the sound device (without one, audio is silent either way).</summary>
    public bool EnableAudio { get; init; } = true;

    /// <summary>The frame rate to ask for (0 = unlimited).</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>
    /// Whether to read raylib's input states once a frame only, without the input callbacks that catch a press
    /// and release arriving between two frames (for comparison; the callbacks are used when available).
    /// </summary>
    public bool SampleInputOnly { get; init; }
}
