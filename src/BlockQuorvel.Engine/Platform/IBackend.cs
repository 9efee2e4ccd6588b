namespace BlockQuorvel.Engine;

/// <summary>
/// A platform the host runs on: a window (or none), input, drawing, text metrics, audio, the clipboard and the
/// browser. <see cref="RaylibBackend"/> is the real window; <see cref="HeadlessBackend"/> runs in tests.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Polls the platform for a new frame: fills <paramref name="input"/> and returns the real seconds since the previous poll.</summary>
    double BeginFrame(InputFrame input);

    /// <summary>The window's width in pixels.</summary>
    int WindowWidth { get; }

    /// <summary>The window's height in pixels.</summary>
    int WindowHeight { get; }

    /// <summary>Whether the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the window is minimised (the application counts as paused).</summary>
    bool IsMinimized { get; }

    /// <summary>Whether the window has the input focus.</summary>
    bool IsFocused { get; }

    /// <summary>The renderer for this frame.</summary>
    IRenderer Renderer { get; }

    /// <summary>Glyph metrics of the fonts this backend draws.</summary>
    ITextMeasurer TextMeasurer { get; }

    /// <summary>The audio output (silent when there is no device).</summary>
    AudioOutput Audio { get; }

    /// <summary>The clipboard's text, or null.</summary>
    string? Clipboard { get; set; }

    /// <summary>Asks the frame rate of the platform (0 = unlimited).</summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>Opens a checked http(s) address in the system browser; false when that failed.</summary>
    bool OpenUrl(Uri address);

    /// <summary>Shows the frame (the driver's buffer swap).</summary>
    void Present();

    /// <summary>Waits until the next frame is due at the target frame rate (not counted as the driver's time).</summary>
    void WaitForNextFrame();
}
