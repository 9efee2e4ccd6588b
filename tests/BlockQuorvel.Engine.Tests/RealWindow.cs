/*
 * Gives tests a real raylib window with a game host over it and turns rendered frames into
 * textures they can inspect. A shot is requested from the backend, the host is stepped until the
 * saved event arrives, and the PNG is loaded back from a temporary folder. Tests call
 * RequireDisplay before creating a window, and Dispose removes the folder with its screenshots.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>A small real window with a host over it and a folder for its screenshots.</summary>
internal sealed class RealWindow : IDisposable
{
    public const int Size = 240;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bq-text-" + Guid.NewGuid().ToString("N"));

    public RealWindow(Font font)
    {
        Directory.CreateDirectory(_folder);
        Backend = new RaylibBackend(new RaylibWindowOptions { Title = "BQ-text", Width = Size, Height = Size, Resizable = false, EnableAudio = false, TargetFrameRate = 0, Position = (1020, 760) });
        Host = new GameHost(Backend, new HostOptions { DefaultFont = font, DataDirectory = _folder });
        Host.BackgroundColor = new Color32(30, 60, 90, 255);
    }

    public RaylibBackend Backend { get; }

    public static void RequireDisplay()
    {
        if (!DisplayCheck.IsDisplayAvailable(out _))
        {
            Assert.Fail("this test needs a display: run under xvfb-run -a");
        }
    }

    public GameHost Host { get; }

    /// <summary>A screenshot of the frame after two more (settled).</summary>
    public Texture Shot(string name)
    {
        Host.Step(2);
        return ShotOfNextFrame(name);
    }

    /// <summary>A screenshot of exactly the next frame.</summary>
    public Texture ShotOfNextFrame(string name)
    {
        string path = Path.Combine(_folder, name + ".png");
        // Null means no answer yet, which keeps the loop below apart from a save that reported
        // failure.
        bool? saved = null;
        void Done(string p, bool ok) => saved = ok;
        Backend.ScreenshotSaved += Done;
        Backend.RequestScreenshot(path);
        // The event arrives while the host steps, so at most ten frames are run before giving up.
        for (int i = 0; i < 10 && saved is null; i++)
        {
            Host.Step();
        }

        Backend.ScreenshotSaved -= Done;
        // A null result fails here as well, so a timeout and a failed save end the same way.
        Assert.True(saved, "the screenshot was not saved");
        return new ResourceFiles(_folder).LoadTexture(name) ?? throw new InvalidOperationException("unreadable screenshot");
    }

    public void Dispose()
    {
        // The host goes first because its data directory is the folder deleted next.
        Host.Dispose();
        Directory.Delete(_folder, true);
    }
}
