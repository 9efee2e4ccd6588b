using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>
/// Every screen and window as the player sees it, in English and in Turkish, drawn by the real window (the
/// software renderer under Xvfb) and compared with the pictures kept in Screens/: a picture passes when at most a
/// few of its pixels differ by more than a little. A failing picture leaves the kept one, the new one and their
/// difference side by side in the test output folder. tools/accept-screens.sh keeps the new pictures instead.
/// </summary>
public sealed class ScreenPictureTests
{
    /// <summary>Set (to 1) by tools/accept-screens.sh: the pictures drawn become the kept ones.</summary>
    public const string AcceptVariable = "BLOCKQUORVEL_ACCEPT_SCREENS";

    // Kept pictures are a quarter of the window's size each way: small files that still show every text.
    private const int Width = 540, Height = 960, Scale = 4;

    // A pixel differs when a channel moves by more than this. A picture fails past a share of such pixels, or when
    // they gather: more than a few in one small square is a changed text or a missing button, while the
    // renderer's noise is a pixel here and there along edges.
    private const int ChannelTolerance = 24;
    private const double AllowedShare = 0.004;
    private const int Tile = 12;
    private const int AllowedPerTile = 10;

    private static readonly DateTime Today = new(2026, 3, 14, 10, 0, 0);

    [Fact]
    public void Every_screen_and_window_looks_as_kept_in_both_languages()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string failed = Path.Combine(AppContext.BaseDirectory, "screens-failed");
        if (Directory.Exists(failed))
        {
            Directory.Delete(failed, recursive: true);
        }

        bool accept = Environment.GetEnvironmentVariable(AcceptVariable) == "1";
        string kept = accept ? SourceFolder() : Path.Combine(AppContext.BaseDirectory, "Screens");
        var problems = new List<string>();
        foreach (var (name, shot, allowed) in Draw(dir))
        {
            string keptFile = Path.Combine(kept, name + ".png");
            Image image = Small(shot);
            try
            {
                if (accept)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(keptFile)!);
                    Assert.True(Raylib.ExportImage(image, keptFile), "cannot write " + keptFile);
                    continue;
                }

                if (!File.Exists(keptFile))
                {
                    problems.Add($"{name}: no kept picture (run tools/accept-screens.sh)");
                    continue;
                }

                if (Compare(image, keptFile, allowed, Path.Combine(failed, name + ".png")) is { } problem)
                {
                    problems.Add($"{name}: {problem}");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        Assert.True(problems.Count == 0,
            string.Join("\n", problems) + $"\nThe kept, new and difference pictures are side by side in {failed}; if the change is meant, run tools/accept-screens.sh.");
    }

    /// <summary>The screens and windows in order, each as a window-sized PNG: first in English, then in Turkish.</summary>
    private static List<(string Name, string File, double Allowed)> Draw(string dir)
    {
        var shots = new List<(string, string, double)>();
        using var display = PrivateDisplays.Take();
        string? inherited = Environment.GetEnvironmentVariable("DISPLAY");
        RaylibBackend backend;
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        try
        {
            backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, TargetFrameRate = 60 });
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", inherited);
        }

        var store = new MemoryKeyValueStore();
        // Today's gift is taken and the tutorial seen, so that nothing opens by itself over a screen.
        store.SetString(DailyLoginBook.Keys.LastClaim, DailyLoginBook.KeyOf(Today.Date).ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.SetInt(BlockQuorvelApp.TutorialSeenKey, 1);
        // A player of their own: a new one's id, and so the name shown, is random.
        store.SetString(PlayerProfile.IdKey, "5165aa0c04f94c1e8d2b7a6f3e1d0c9b");
        store.SetString(PlayerProfile.SecretKey, "0123456789abcdef0123456789abcdef");
        store.SetString(PlayerProfile.NameKey, "Ada");
        using var host = new GameHost(backend, new HostOptions { DataDirectory = dir });
        try
        {
            Loc.Initialize(store, "en", "en");
            SpriteFactory.UseArtSource(host.Resources.LoadTexture);
            var run = BlockQuorvelApp.Launch(host, new AppConfig
            {
                OpenStore = () => store,
                Clock = new ManualClock(Today),
                DataFolder = dir,
                Online = OnlineEndpoint.Offline(),
                Ads = AdsMode.None,
                WithAudio = false,
                Classic = ClassicOptions.Default with { Seed = 7 },
            });
            foreach (var language in new[] { "en", "tr" })
            {
                Frames(host, () => run.Current is { IsInteractive: true }, 10);
                Frames(host, 1.5);
                var app = run.Current!;
                void Shot(string name, Action? show = null, Action? hide = null, double allowed = AllowedShare)
                {
                    show?.Invoke();
                    Frames(host, 0.75);
                    string file = Path.Combine(dir, $"{language}-{name}.png");
                    bool saved = false;
                    void Saved(string path, bool ok) => saved = ok;
                    backend.ScreenshotSaved += Saved;
                    backend.RequestScreenshot(file);
                    Frames(host, () => saved, 5);
                    backend.ScreenshotSaved -= Saved;
                    shots.Add(($"{language}/{name}", file, allowed));
                    hide?.Invoke();
                    Frames(host, 0.3);
                }

                Shot("main-menu");
                Shot("settings", () => app.OpenSettings(inGame: false), () => app.SettingsWindow!.CloseImmediate());
                // Its first page plays a drag demonstration on real time: a frame earlier or later moves the piece.
                Shot("how-to-play", () => app.HowToPlayWindow!.Open(), () => app.HowToPlayWindow!.CloseImmediate(), allowed: 0.015);
                Shot("themes", app.OpenThemePicker, () => app.ThemePickerWindow!.Close());
                Shot("name", app.OpenNameEdit, () => app.NameEditWindow!.CloseImmediate());
                Shot("cloud-save", app.OpenCloudSave, () => app.CloudSaveWindow!.CloseImmediate());
                Shot("missions", () => app.MissionsWindow!.Open(), () => app.MissionsWindow!.CloseImmediate());
                Shot("daily-rewards", () => app.DailyLoginWindow!.Open(), () => app.DailyLoginWindow!.CloseImmediate());
                Shot("update", () => app.UpdatePromptWindow!.Show(UpdateManifest.Parse("versionCode=9\nversionName=2.0\nnotes=Faster rows\napkUrl=https://example.test/app.apk\n")), () => app.UpdatePromptWindow!.Close());
                Shot("adventure-map", app.ShowAdventureMap);
                Shot("trophies", () => app.ShowScreen(app.Achievements!));
                Shot("leaderboard", () => app.ShowScreen(app.Leaderboard!));
                Shot("classic", () => app.ShowScreen(app.Classic!));
                Shot("level", () => app.PlayLevel(1));
                app.GoHome();
                if (language == "en")
                {
                    app.SwitchLanguage();
                }
            }
        }
        finally
        {
            Loc.Initialize(null, "en", "en");
        }

        return shots;
    }

    private static void Frames(GameHost host, double seconds)
    {
        var end = host.Time.RealElapsed + seconds;
        Frames(host, () => host.Time.RealElapsed >= end, seconds + 10);
    }

    private static void Frames(GameHost host, Func<bool> until, double limitSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not get there in time");
            host.RunFrame();
        }
    }

    /// <summary>The picture scaled to the kept size.</summary>
    private static Image Small(string file)
    {
        Image image = Raylib.LoadImage(file);
        Assert.True(image.Width == Width && image.Height == Height, $"{file} is {image.Width}x{image.Height}");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageResize(ref image, Width / Scale, Height / Scale);
        return image;
    }

    /// <summary>Null when the picture matches the kept one; else why, with the three pictures side by side in <paramref name="sideBySide"/>.</summary>
    private static string? Compare(Image image, string keptFile, double allowed, string sideBySide)
    {
        Image kept = Raylib.LoadImage(keptFile);
        Raylib.ImageFormat(ref kept, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            if (kept.Width != image.Width || kept.Height != image.Height)
            {
                return $"the kept picture is {kept.Width}x{kept.Height}, the new one {image.Width}x{image.Height}";
            }

            int w = image.Width, h = image.Height, differing = 0;
            var tiles = new int[((w + Tile - 1) / Tile) * ((h + Tile - 1) / Tile)];
            Image joined = Raylib.GenImageColor(w * 3, h, Color.Black);
            try
            {
                for (int y = 0; y < h; y++)
                {
                    for (int x = 0; x < w; x++)
                    {
                        Color a = Raylib.GetImageColor(kept, x, y), b = Raylib.GetImageColor(image, x, y);
                        int delta = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                        bool differs = delta > ChannelTolerance;
                        if (differs)
                        {
                            differing++;
                            tiles[((y / Tile) * ((w + Tile - 1) / Tile)) + (x / Tile)]++;
                        }

                        Raylib.ImageDrawPixel(ref joined, x, y, a);
                        Raylib.ImageDrawPixel(ref joined, w + x, y, b);
                        byte grey = (byte)((b.R + b.G + b.B) / 12);
                        Raylib.ImageDrawPixel(ref joined, (2 * w) + x, y, differs ? new Color(255, 0, 0, 255) : new Color(grey, grey, grey, (byte)255));
                    }
                }

                double share = (double)differing / (w * h);
                int gathered = tiles.Max();
                if (share <= allowed && (allowed > AllowedShare || gathered <= AllowedPerTile))
                {
                    return null;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(sideBySide)!);
                Raylib.ExportImage(joined, sideBySide);
                return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{differing} of {w * h} pixels differ ({share:P2}, at most {allowed:P2} may), up to {gathered} in one {Tile}×{Tile} square (at most {AllowedPerTile}); see {sideBySide}");
            }
            finally
            {
                Raylib.UnloadImage(joined);
            }
        }
        finally
        {
            Raylib.UnloadImage(kept);
        }
    }

    /// <summary>The kept pictures' folder in the source tree (the tests run from bin/CONFIGURATION/FRAMEWORK).</summary>
    private static string SourceFolder()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string project = bin.Parent!.Parent!.Parent!.FullName;
        Assert.True(File.Exists(Path.Combine(project, "BlockQuorvel.Desktop.Tests.csproj")), "the test project's folder was not found from " + bin.FullName);
        return Path.Combine(project, "Screens");
    }
}
