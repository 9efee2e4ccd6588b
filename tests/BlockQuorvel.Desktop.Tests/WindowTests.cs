using Raylib_cs;

namespace BlockQuorvel.Desktop.Tests;

public sealed class WindowTests
{
    [Fact]
    public void The_game_runs_the_given_frames_saves_the_last_one_and_remembers_the_window()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        // The test does not create the "shots" folder, so the game has to.
        string shot = Path.Combine(dir, "shots", "last.png");

        GameProcess.Result first = GameProcess.Run(new[] { "--data-dir", dir, "--frames", "20", "--window", "600x1000", "--screenshot", shot });
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Error} {first.Output}");
        Assert.Equal((600, 1000), ReadSize(shot));

        // Started again without a size, the window comes back as it was.
        File.Delete(shot);
        // No size is given and the old picture is gone, so the 600 × 1000 read below must come
        // from the remembered state.
        GameProcess.Result second = GameProcess.Run(new[] { "--data-dir", dir, "--frames", "5", "--screenshot", shot });
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Error} {second.Output}");
        Assert.Equal((600, 1000), ReadSize(shot));
        WindowState? remembered = WindowState.Load(dir);
        // The pattern unwraps the three nullable values together. If nothing was remembered it
        // yields (0, 0, false), which fails the comparison without a null reference.
        Assert.Equal((600, 1000, false), (remembered?.Width, remembered?.Height, remembered?.Fullscreen) is (int w, int h, bool f) ? (w, h, f) : default);
    }

    [Fact]
    public void A_window_wider_than_nine_by_sixteen_shows_the_game_in_a_centred_column_over_the_themes_background()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "wide.png");

        GameProcess.Result run = GameProcess.Run(new[] { "--data-dir", dir, "--frames", "10", "--window", "960x540", "--screenshot", shot });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error} {run.Output}");

        // The column is round(540 × 9 / 16) = 304 px wide, from x = 328 to 632.
        // Beside it the theme's background goes on: the same colour left and right at a height, lighter at the top.
        (int w, int h, Color[] px) = GameProcess.ReadPng(shot, (5, 5), (955, 5), (5, 530), (955, 530), (5, 100), (320, 100));
        Assert.Equal((960, 540), (w, h));
        Assert.Equal(px[0], px[1]);
        Assert.Equal(px[2], px[3]);
        Assert.Equal(px[4], px[5]);
        Assert.True(px[0].R + px[0].G + px[0].B > px[2].R + px[2].G + px[2].B, $"top {px[0]}, bottom {px[2]}");
        (_, _, Color[] column) = GameProcess.ReadPng(shot, (480, 2), (480, 270), (480, 537), (335, 270), (625, 270));
        Assert.Contains(column, c => !c.Equals(px[4])); // and the column shows the game
    }

    [Fact]
    public void F12_saves_a_screenshot_and_F10_the_interface_into_the_data_folder_and_F11_goes_full_screen_and_is_remembered()
    {
        GameProcess.RequireDisplay();
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "this test needs xdotool (apt-get install xdotool)");
        string dir = GameProcess.TempDir();

        // 600 frames last about ten seconds once the window is open: time enough for the keys, even on a busy machine.
        GameProcess.Result run = GameProcess.Run(new[] { "--data-dir", dir, "--frames", "600" }, whileRunning: pid =>
        {
            string window = string.Empty;
            // Polls for up to 600 × 50 ms, about 30 seconds plus the time xdotool takes. An empty
            // search result splits into one empty string, which keeps the loop going.
            for (int i = 0; i < 600 && window.Length == 0 && !GameProcess.HasExited(pid); i++)
            {
                Thread.Sleep(50);
                window = GameProcess.XDoTool("search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^BlockQuorvel$").Split('\n')[0];
            }

            if (window.Length == 0)
            {
                return; // the game did not open its window: the checks below report it
            }

            Thread.Sleep(300);
            // Held for a few frames, as a hand presses it: the window library then sees it too.
            GameProcess.XDoTool("keydown", "--window", window, "F12");
            // At about 60 frames a second, 150 ms spans roughly nine frames.
            Thread.Sleep(150);
            GameProcess.XDoTool("keyup", "--window", window, "F12");
            Thread.Sleep(300);
            GameProcess.XDoTool("key", "--window", window, "F10");
            Thread.Sleep(300);
            GameProcess.XDoTool("key", "--window", window, "F11");
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error} {run.Output}");
        // Exactly one file, although F12 was down for several frames: a held key must count once.
        Assert.Single(Directory.GetFiles(dir, "screenshot-*.png"));
        // Raylib can save a screenshot of its own on F12. This wider pattern, without the dash,
        // would catch one left beside the program.
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "screenshot*.png"));
        string dump = Assert.Single(Directory.GetFiles(dir, "ui-*.txt"));
        // The tab after the path ties the match to the MainMenu node itself and not to one of its
        // children.
        Assert.Contains("QV_App/QV_Canvas/SafeArea/Content/MainMenu\t", File.ReadAllText(dump));
        Assert.True(WindowState.Load(dir)?.Fullscreen, "the full-screen state should be remembered");
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        GameProcess.Result run = GameProcess.Run(new[] { "--frames", "1" }, withDisplay: false);

        // Code 3 is separate from the 4 of a failed script and the 1 of a data folder in use.
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("no display found", run.Error);
        Assert.Contains("xvfb-run", run.Error);
    }

    /// <summary>
    /// Asks ReadPng for no sample points, since the size is all that is needed.
    /// </summary>
    private static (int, int) ReadSize(string path)
    {
        (int w, int h, _) = GameProcess.ReadPng(path);
        return (w, h);
    }
}
