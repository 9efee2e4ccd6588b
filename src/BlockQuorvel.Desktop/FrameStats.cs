using System.Globalization;

namespace BlockQuorvel.Desktop;

/// <summary>
/// Frame figures for --stats: per frame, the milliseconds in our own code (update and issuing draws), the
/// driver's share (presenting) and the managed bytes allocated; allocations count only after the first
/// second. Storage is allocated up front so that recording allocates nothing.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] _own;
    private readonly double[] _driver;
    private readonly double[] _update;
    private readonly long[] _bytes;
    private int _count;
    private long _allocated;
    private int _allocatedFrames;

    /// <summary>Creates storage for up to <paramref name="capacity"/> frames (later frames overwrite the oldest).</summary>
    public FrameStats(int capacity = 1 << 16)
    {
        _own = new double[Math.Max(1, capacity)];
        _driver = new double[Math.Max(1, capacity)];
        _update = new double[Math.Max(1, capacity)];
        _bytes = new long[Math.Max(1, capacity)];
    }

    /// <summary>Frames recorded.</summary>
    public int Count => _count;

    /// <summary>Records one frame.</summary>
    public void Record(double updateMilliseconds, double drawMilliseconds, double driverMilliseconds, long allocatedBytes, bool afterFirstSecond)
    {
        int i = _count % _own.Length;
        _own[i] = updateMilliseconds + drawMilliseconds;
        _update[i] = updateMilliseconds;
        _driver[i] = driverMilliseconds;
        _bytes[i] = allocatedBytes;
        _count++;
        if (afterFirstSecond)
        {
            _allocated += allocatedBytes;
            _allocatedFrames++;
        }
    }

    /// <summary>The <paramref name="percentile"/> (0..100, nearest rank) of a set of values; 0 for none.</summary>
    public static double Percentile(ReadOnlySpan<double> values, double percentile)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(percentile, 0, 100) / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Managed bytes allocated in the last <paramref name="frames"/> frames recorded (after start-up has settled).</summary>
    public long LastBytes(int frames)
    {
        long sum = 0;
        int n = Math.Min(Math.Min(_count, _bytes.Length), frames);
        for (int k = 1; k <= n; k++)
        {
            sum += _bytes[(_count - k) % _bytes.Length];
        }

        return sum;
    }

    /// <summary>The report printed at exit.</summary>
    public string Report(int windowWidth, int windowHeight)
    {
        int n = Math.Min(_count, _own.Length);
        ReadOnlySpan<double> own = _own.AsSpan(0, n), driver = _driver.AsSpan(0, n), update = _update.AsSpan(0, n);
        double perFrame = _allocatedFrames == 0 ? 0 : (double)_allocated / _allocatedFrames;
        return string.Create(CultureInfo.InvariantCulture,
            $"BlockQuorvel stats: {_count} frames at {windowWidth}x{windowHeight}\n"
            + $"  own code (update + issuing draws): median {Percentile(own, 50):0.000} ms, p99 {Percentile(own, 99):0.000} ms\n"
            + $"    of which update (input, components, routines, layout): median {Percentile(update, 50):0.000} ms, p99 {Percentile(update, 99):0.000} ms\n"
            + $"  driver (EndDrawing):               median {Percentile(driver, 50):0.000} ms, p99 {Percentile(driver, 99):0.000} ms\n"
            + $"  managed allocation after the first second: {perFrame:0.#} bytes/frame ({_allocated} bytes over {_allocatedFrames} frames)\n"
            + $"  managed allocation in the last {Math.Min(n, 600)} frames: {LastBytes(600)} bytes\n");
    }
}
