using System.Diagnostics;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}

/// <summary>
/// Input as the X server delivers it to a real window (run under xvfb-run, with xdotool). Each action is made
/// while the game does not poll, so its press and its release reach the window between the same two frames.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowInputTests
{
    [Fact]
    public void A_click_a_quick_Alt_Enter_and_the_mouse_back_button_between_two_frames_all_count()
    {
        if (!DisplayCheck.IsDisplayAvailable(out _) || !File.Exists("/usr/bin/xdotool"))
        {
            Assert.Fail("this test needs a display and xdotool: run under xvfb-run -a with xdotool installed");
        }

        string title = "BQ-input-" + Guid.NewGuid().ToString("N")[..8];
        var backend = new RaylibBackend(new RaylibWindowOptions { Title = title, Width = 200, Height = 200, Resizable = false, EnableAudio = false, TargetFrameRate = 0, Position = (1060, 800) });
        using var host = new GameHost(backend, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = Path.Combine(Path.GetTempPath(), "bq-wininput-" + Guid.NewGuid().ToString("N")) });
        Assert.True(backend.SeesEveryTransition, "the input callbacks should be installed on this library");
        Node node = host.Root.CreateChild("Button");
        node.Stretch();
        node.AddComponent<Image>();
        int clicks = 0, altEnters = 0, backs = 0;
        node.AddComponent<Button>().Clicked += () => clicks++;
        host.BackPressed += () => backs++;
        host.Updating += () => altEnters += host.Input.Alt && host.Input.WasPressed(Key.Enter) ? 1 : 0;
        host.Step(3);
        string window = XDoTool("search", "--name", "^" + title + "$").Split('\n')[0];
        Assert.NotEmpty(window);
        XDoTool("windowraise", window);
        XDoTool("mousemove", "--window", window, "100", "100");
        Settle(host);

        XDoTool("click", "1");
        Settle(host);
        XDoTool("key", "alt+Return");
        Settle(host);
        XDoTool("click", "8");
        Settle(host);

        Assert.Equal((1, 1, 1), (clicks, altEnters, backs));
    }

    // Frames until the X server's events have surely been read (a poll happens at the end of each frame).
    private static void Settle(GameHost host)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 150)
        {
            host.Step();
            Thread.Sleep(5);
        }
    }

    private static string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return p.ExitCode == 0 ? output.Trim() : string.Empty;
    }
}
