using BlockQuorvel.Engine;

namespace BlockQuorvel.Desktop;

/// <summary>
/// Shows why a second copy stopped in a small window of its own, so that a player who started the game from a
/// desktop icon (and sees no console) learns that it is already running. The window closes after
/// <see cref="Seconds"/>, on any key or click, or at its close button; with --frames it stays for that many frames
/// and saves --screenshot on the last one. Showing it is a courtesy: when no window can be opened, nothing else
/// changes (the message is on standard error already and the exit code is the caller's).
/// </summary>
internal static class InUseNotice
{
    /// <summary>How long the notice stays without a key or click.</summary>
    public const double Seconds = 6;

    public static void Show(string message, DesktopOptions options, string dataDir, TextWriter output, TextWriter error)
    {
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibWindowOptions
            {
                // The interface is a portrait column, so the notice is a small window of the same shape.
                Width = 360,
                Height = 640,
                MinWidth = 180,
                MinHeight = 320,
                Resizable = false,
                EnableAudio = false,
                TargetFrameRate = 30,
            });
        }
        catch (InvalidOperationException ex)
        {
            error.WriteLine("BlockQuorvel: the message could not be shown in a window: " + ex.Message);
            return;
        }

        try
        {
            using var host = new GameHost(backend, new HostOptions { DataDirectory = dataDir });
            bool saved = false;
            backend.ScreenshotSaved += (path, ok) =>
            {
                saved = true;
                if (ok)
                {
                    output.WriteLine("BlockQuorvel: screenshot saved to " + path);
                }
            };

            var node = host.Root.CreateChild("QV_InUse");
            node.Stretch();
            node.AddComponent<Image>().Color = new Color32(24, 28, 40, 255);
            var text = node.CreateChild("Message");
            text.StretchInset(80, 80, 80, 80);
            var label = text.AddComponent<Label>();
            label.Text = message + "\n\nPress any key to close.";
            label.FontSize = 64;
            label.Wrap = true;
            label.Color = new Color32(255, 255, 255, 255);
            label.Alignment = TextAlign.MiddleCenter;

            int frames = 0;
            int? limit = options.Frames;
            double end = host.Time.RealElapsed + Seconds;
            while (!host.QuitRequested)
            {
                if (limit is { } last && frames == last - 1 && options.Screenshot is { } shot)
                {
                    backend.RequestScreenshot(Path.GetFullPath(shot));
                }

                host.RunFrame();
                frames++;
                if (limit is { } l)
                {
                    // The screenshot is written at the end of the frame that asked for it.
                    if (frames >= l && (options.Screenshot is null || saved || frames > l + 30))
                    {
                        break;
                    }
                }
                else if ((frames > 5 && host.Input.AnyPress) || host.Time.RealElapsed >= end)
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error.WriteLine("BlockQuorvel: the message could not be shown in a window: " + ex.Message);
        }
    }
}
