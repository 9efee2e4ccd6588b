using BlockQuorvel.Presentation.Tests.Kit;
using Xunit.Abstractions;

namespace BlockQuorvel.Presentation.Tests.Menus;

/// <summary>
/// Prints each window's and screen's per-frame managed allocation once it is open and nothing changes (a figure to
/// read, not a pass mark).
/// </summary>
[Collection(App.ArtSourceCollection.Name)]
public sealed class WindowAllocationTests(ITestOutputHelper output)
{
    public static TheoryData<string> Windows => new()
    {
        "DailyLoginWindow", "HowToPlayWindow", "AchievementsScreen", "MissionsWindow", "CloudSaveWindow", "LeaderboardScreen",
    };

    private static void Open(AppHarness h, string name)
    {
        var app = h.App;
        switch (name)
        {
            case "DailyLoginWindow": app.OpenDailyRewards(); break;
            case "HowToPlayWindow": app.HowToPlayWindow!.Open(); break;
            case "AchievementsScreen": app.ShowScreen(app.Achievements!); break;
            case "MissionsWindow": app.MissionsWindow!.Open(); break;
            case "CloudSaveWindow": app.OpenCloudSave(); break;
            case "LeaderboardScreen": app.ShowScreen(app.Leaderboard!); break;
        }
    }

    private static bool IsShown(AppHarness h, string name) => name switch
    {
        "DailyLoginWindow" => h.App.DailyLoginWindow!.IsOpen,
        "HowToPlayWindow" => h.App.HowToPlayWindow!.IsOpen,
        "MissionsWindow" => h.App.MissionsWindow!.IsOpen,
        "CloudSaveWindow" => h.App.CloudSaveWindow!.IsOpen,
        _ => h.App.CurrentScreen?.GetType().Name == name,
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void AllocationPerFrame_WhileOpenAndIdle_IsPrinted(string name)
    {
        // The daily rewards as a player first sees them: today's gift waiting, its card and the claim button pulsing.
        using var h = new AppHarness(loginGiftWaiting: name == "DailyLoginWindow");
        h.StepSeconds(1.5);
        if (IsShown(h, name))
        {
            h.App.HandleBack(); // the gift opened it already: measure an opening of our own
            h.StepSeconds(1);
        }

        long Bytes(Action step)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            step();
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }

        // Opening builds the content; its entrances (cards popping and sliding in, bars filling) start over the
        // next second; after that the window only sits there, and that is the figure that should be 0.
        var open = Bytes(() => Open(h, name));
        var entrance = Bytes(() => h.Step(60));
        var settle = Bytes(() => h.Step(120));
        const int frames = 240;
        var idle = Bytes(() => h.Step(frames));

        Assert.True(IsShown(h, name), $"{name} stays open while it is measured");

        // Closed and opened again with nothing changed in between, as a player looks at a window twice.
        h.App.HandleBack();
        h.StepSeconds(1);
        Assert.False(IsShown(h, name), $"{name} closes on the back key");
        var again = Bytes(() => Open(h, name));
        var againEntrance = Bytes(() => h.Step(60));

        output.WriteLine($"{name}: idle {idle / (double)frames:0.#} bytes/frame; opening {open / 1024.0:0.#} kB, "
            + $"its first second {entrance / 60.0:0.#} bytes/frame, the two seconds after {settle / 120.0:0.#} bytes/frame; "
            + $"opening again {again / 1024.0:0.#} kB, its first second {againEntrance / 60.0:0.#} bytes/frame");
        Assert.True(IsShown(h, name), $"{name} opens again");
        Assert.Empty(h.TakeErrors());
    }
}
