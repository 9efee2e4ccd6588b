using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;
using Xunit.Abstractions;

namespace BlockQuorvel.Presentation.Tests.Menus;

/// <summary>
/// Prints the per-frame managed allocation of the trophies page (claims pulsing) and the leaderboard page once they
/// are built, idle and while the list scrolls under the wheel (a figure to read, not a pass mark).
/// </summary>
[Collection(App.ArtSourceCollection.Name)]
public sealed class MetaScreenAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void AllocationPerFrame_OfTheBuiltPages_IsPrinted()
    {
        using var h = new AppHarness();
        h.App.Services.Store.SetInt(PlayerStats.Keys.TotalLines, 1000);
        h.App.Services.Progression.Evaluate();

        long Measure(int frames, Action? perFrame = null)
        {
            h.Step(10);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                perFrame?.Invoke();
                h.Step();
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        void Scroll(string list)
        {
            var centre = h.App.CurrentScreen!.Root.FindDescendant(list)!.ScreenRect.Center;
            h.Host.Headless!.Wheel(-1, centre);
        }

        h.Click("TROPHIES");
        h.StepSeconds(1.5);
        var trophiesIdle = Measure(120);
        var trophiesScrolling = Measure(120, () => Scroll("AchievementScroll"));
        h.Click("COLLECTION");
        h.StepSeconds(1.5);
        var collectionScrolling = Measure(120, () => Scroll("CollectionScroll"));
        h.Click("Back");
        h.Click("LEADERBOARD");
        h.StepSeconds(1.5);
        var boardIdle = Measure(120);

        output.WriteLine(
            $"trophies idle: {trophiesIdle / 120.0:0.#} bytes/frame, scrolling: {trophiesScrolling / 120.0:0.#}; " +
            $"collection scrolling: {collectionScrolling / 120.0:0.#}; leaderboard idle: {boardIdle / 120.0:0.#}");
        Assert.IsType<LeaderboardScreen>(h.App.CurrentScreen);
    }
}
