/*
 * Parses the command line and measures scene after scene, on the window first when a display is
 * available and then on the headless backend. Each run builds a new host and scene; Measure then
 * drives it frame by frame, first the warm-up and then the counted frames, whose timings and
 * allocation become one Result. Median folds the results of the runs figure by figure, and Print
 * writes the row before the next backend is measured.
 */
using System.Diagnostics;
using System.Globalization;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Benchmarks.Stress;

/// <summary>
/// The frame stress run: builds each scene on the real window (540 × 960, unpaced) and on the headless
/// backend, warms it up, then measures a number of frames and prints per scene the own code (update plus issuing
/// draws) median and 99th percentile, the driver's time (presenting), draw calls, quads and managed bytes allocated per
/// frame; each figure is the median of several runs (three by default). Usage:
/// stress [--frames N] [--runs N] [--scene NAME] [--shots DIR] [--headless-only].
/// </summary>
internal static class StressBench
{
    private const int Width = 540;
    private const int Height = 960;
    private const int Warmup = 120;

    /// <summary>
    /// Returns 0 after measuring and 2 for an unknown option or one whose value is missing. A value
    /// that is not a number makes int.Parse throw.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 300, runs = 3;
        string? only = null, shots = null;
        bool headlessOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Without a following value the guard fails and the option falls through to the
                // usage message. The ++i consumes the value so that the loop does not read it as
                // an option, and the floor turns "--frames 5" into 10.
                case "--frames" when i + 1 < args.Length:
                    frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture));
                    break;
                case "--runs" when i + 1 < args.Length:
                    runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
                    break;
                case "--scene" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "--shots" when i + 1 < args.Length:
                    shots = Path.GetFullPath(args[++i]);
                    Directory.CreateDirectory(shots);
                    break;
                case "--headless-only":
                    headlessOnly = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: stress [--frames N] [--runs N] [--scene NAME] [--shots DIR] [--headless-only]");
                    return 2;
            }
        }

        // A name from --scene is not checked here; StressScenes.Build rejects an unknown one when
        // the scene is built.
        string[] scenes = only is null ? StressScenes.Names : new[] { only };
        var rows = new List<string>();
        bool window = !headlessOnly && DisplayCheck.IsDisplayAvailable(out _);
        if (!headlessOnly && !window)
        {
            Console.Error.WriteLine("No display: only the headless backend is measured (run under xvfb-run for the window).");
        }

        Console.WriteLine($"{"scene",-12} {"backend",-9} {"own med ms",10} {"own p99 ms",10} {"driver ms",9} {"draws",6} {"quads",6} {"B/frame",8}");
        foreach (string scene in scenes)
        {
            if (window)
            {
                // Only run 0 gets the screenshot directory, so a scene is captured once however
                // many runs there are.
                Print(scene, "window", Median(Enumerable.Range(0, runs).Select(r => MeasureWindow(scene, frames, r == 0 ? shots : null))));
            }

            Print(scene, "headless", Median(Enumerable.Range(0, runs).Select(_ => MeasureHeadless(scene, frames))));
        }

        return 0;
    }

    private readonly record struct Result(double OwnMedian, double OwnP99, double DriverMedian, double DrawCalls, double Quads, double BytesPerFrame);

    // Each figure is the median over the runs (the machine may be busy with other work).
    private static Result Median(IEnumerable<Result> runs)
    {
        // The runs arrive as a lazy query, and ToArray executes it once. Enumerating it again for
        // each figure would repeat the measurements.
        Result[] r = runs.ToArray();
        double M(Func<Result, double> f) => Percentile(r.Select(f).ToArray(), 0.5);
        // The figures are picked independently, so one printed row can mix values from different
        // runs.
        return new Result(M(x => x.OwnMedian), M(x => x.OwnP99), M(x => x.DriverMedian), M(x => x.DrawCalls), M(x => x.Quads), M(x => x.BytesPerFrame));
    }

    private static void Print(string scene, string backend, Result r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene,-12} {backend,-9} {r.OwnMedian,10:F3} {r.OwnP99,10:F3} {r.DriverMedian,9:F3} {r.DrawCalls,6:F0} {r.Quads,6:F0} {r.BytesPerFrame,8:F0}"));

    private static Result MeasureWindow(string scene, int frames, string? shots)
    {
        var backend = new RaylibBackend(new RaylibWindowOptions { Title = "BlockQuorvel stress", Width = Width, Height = Height, Resizable = false, EnableAudio = false, TargetFrameRate = 0 });
        using var host = new GameHost(backend, new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "bq-stress") });
        host.SetTargetFrameRate(0);
        host.Start(h => StressScenes.Build(scene, h));
        return Measure(host, frames, () => (backend.DrawCallsLastFrame, backend.QuadsLastFrame), shots is null ? null : () => backend.RequestScreenshot(Path.Combine(shots, scene + ".png")));
    }

    private static Result MeasureHeadless(string scene, int frames)
    {
        using GameHost host = GameHost.CreateHeadless(Width, Height);
        host.Start(h => StressScenes.Build(scene, h));
        // The headless run supplies no counters, so its draws and quads columns show 0.
        return Measure(host, frames, () => (0, 0), null);
    }

    private static Result Measure(GameHost host, int frames, Func<(int Calls, int Quads)> counts, Action? screenshot)
    {
        for (int i = 0; i < Warmup; i++)
        {
            if (i == Warmup - 2)
            {
                // Requested at i = 118, which leaves two warm-up frames to run before the
                // measurement starts.
                screenshot?.Invoke(); // the same frame of the scene in every run
            }

            host.RunFrame();
        }

        // Both arrays are allocated before the byte counter is read; otherwise they would be
        // charged to the frames.
        var own = new double[frames];
        var driver = new double[frames];
        long draws = 0, quads = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts allocations of the current thread only, so whatever other threads allocate is
        // missing from B/frame.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            FrameTimings t = host.LastFrame;
            // Times 1000 gives the milliseconds named in the column headings.
            own[i] = t.OwnCode * 1000;
            driver[i] = t.Present * 1000;
            (int calls, int q) = counts();
            draws += calls;
            quads += q;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return new Result(Percentile(own, 0.5), Percentile(own, 0.99), Percentile(driver, 0.5), draws / (double)frames, quads / (double)frames, bytes / (double)frames);
    }

    /// <summary>
    /// Nearest-rank percentile: for 300 values and p = 0.99, Ceiling(297) - 1 picks index 296, the
    /// 297th smallest; for three runs and p = 0.5 it picks index 1. An even count yields the lower
    /// middle value, not an average. It needs at least one value, which the minimums in Run
    /// guarantee.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        // Sorts a copy, so the caller's samples keep their frame order.
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }
}
