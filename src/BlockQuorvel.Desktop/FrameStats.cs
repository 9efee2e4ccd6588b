using System.Globalization;

namespace BlockQuorvel.Desktop;

/// <summary>
/// Frame figures for --stats: per frame, the milliseconds in our own code (update and issuing draws), the
/// driver's share (presenting) and the managed bytes allocated; allocations count only after the first
/// second. Storage is allocated up front so that recording allocates nothing (a screen seen for the first time
/// adds its row once). Per screen or window shown it also keeps own-code p99, p99.9 and maximum, the frames over
/// <see cref="Budget"/> and over <see cref="FrameAt60"/>, the managed bytes per frame after the first second and
/// the garbage collections of each generation during its frames and the driver's draw calls per frame; a frame
/// that saved a screenshot is counted apart and left out of that screen's times.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] _own;
    private readonly double[] _driver;
    private readonly double[] _update;
    private readonly long[] _bytes;
    private readonly List<Scene> _scenes = [];
    private int _count;
    private long _allocated;
    private int _allocatedFrames;
    private Scene? _lastScene;

    /// <summary>The own-code budget of a frame, in milliseconds.</summary>
    public const double Budget = 8.0;

    /// <summary>One frame at 60 frames a second, in milliseconds.</summary>
    public const double FrameAt60 = 1000.0 / 60.0;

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

    /// <summary>
    /// Records one frame of <paramref name="scene"/> (a constant name: the rows are told apart by it), with the
    /// collections of generations 0, 1 and 2 that happened during it; <paramref name="screenshot"/> marks a frame
    /// that saved a screenshot.
    /// </summary>
    public void Record(double updateMilliseconds, double drawMilliseconds, double driverMilliseconds, long allocatedBytes, bool afterFirstSecond, string scene, bool screenshot, int gen0, int gen1, int gen2, int drawCalls = 0)
        => Record(updateMilliseconds, drawMilliseconds, driverMilliseconds, allocatedBytes, afterFirstSecond, scene, screenshot, gen0, gen1, gen2, drawCalls, FrameKind.Other, null);

    /// <summary>
    /// As above, with what the frame was doing (<see cref="FrameActivity"/>) for the idle and dragging columns, and,
    /// for a frame of play (a game being played, not its game-over or result), its length in seconds and the bytes
    /// the self-play bot's search allocated in it, for the play summary.
    /// </summary>
    public void Record(double updateMilliseconds, double drawMilliseconds, double driverMilliseconds, long allocatedBytes, bool afterFirstSecond, string scene, bool screenshot, int gen0, int gen1, int gen2, int drawCalls, FrameKind kind, PlayFrame? play)
    {
        Record(updateMilliseconds, drawMilliseconds, driverMilliseconds, allocatedBytes, afterFirstSecond);
        var row = _lastScene is { } last && string.Equals(last.Name, scene, StringComparison.Ordinal) ? last : Find(scene);
        _lastScene = row;
        row.Add(updateMilliseconds + drawMilliseconds, allocatedBytes, afterFirstSecond, screenshot, gen0, gen1, gen2, drawCalls, kind);
        if (!screenshot && kind == FrameKind.Idle)
        {
            IdleFrames++;
            IdleBytes += allocatedBytes;
        }
        else if (!screenshot && kind == FrameKind.Dragging)
        {
            DragFrames++;
            DragBytes += allocatedBytes;
        }

        if (play is { } p)
        {
            Play.Add(p.Seconds, allocatedBytes, p.BotBytes, gen0, gen1, gen2, kind == FrameKind.Dragging);
        }
    }

    /// <summary>A frame of play: its length in real seconds and the bytes the self-play bot's search allocated in it.</summary>
    public readonly record struct PlayFrame(double Seconds, long BotBytes);

    /// <summary>Idle frames over the whole run, and the managed bytes they allocated.</summary>
    public int IdleFrames { get; private set; }

    public long IdleBytes { get; private set; }

    /// <summary>Frames of a player's drag over the whole run, and the managed bytes they allocated.</summary>
    public int DragFrames { get; private set; }

    public long DragBytes { get; private set; }

    /// <summary>The frames of play summed up: collections, bytes and the bot's share of them.</summary>
    public PlayFigures Play { get; } = new();

    /// <summary>What the frames of play (games being played) allocated and collected, and the bot's part of it.</summary>
    public sealed class PlayFigures
    {
        public int Frames { get; private set; }

        public double Seconds { get; private set; }

        public long Bytes { get; private set; }

        public long BotBytes { get; private set; }

        public int Gen0 { get; private set; }

        public int Gen1 { get; private set; }

        public int Gen2 { get; private set; }

        /// <summary>Frames of play in which the player dragged a piece.</summary>
        public int DragFrames { get; private set; }

        /// <summary>The last collection during play as the runtime describes it, if there was one.</summary>
        public Collection? LastCollection { get; private set; }

        /// <summary>A collection: its generation, and what the young generation and the large objects held before it.</summary>
        public readonly record struct Collection(int Generation, long YoungBefore, long LargeBefore);

        /// <summary>Notes the runtime's account of a collection that happened during a frame of play.</summary>
        public void NoteCollection(Collection collection) => LastCollection = collection;

        internal void Add(double seconds, long bytes, long botBytes, int gen0, int gen1, int gen2, bool dragging)
        {
            Frames++;
            Seconds += seconds;
            Bytes += bytes;
            BotBytes += botBytes;
            Gen0 += gen0;
            Gen1 += gen1;
            Gen2 += gen2;
            DragFrames += dragging ? 1 : 0;
        }

        /// <summary>
        /// The summary line: whether collections happened, and whether the bot's bytes explain them, that is whether
        /// what the frames allocated besides the bot's search stays below <paramref name="youngBudget"/> (the bytes
        /// the runtime let the young generation fill before its last collection; 0 when unknown).
        /// </summary>
        public string Summary(long youngBudget)
        {
            if (Frames == 0)
            {
                return string.Empty;
            }

            long rest = Math.Max(0, Bytes - BotBytes);
            string verdict = Gen0 == 0
                ? "no collection"
                : youngBudget <= 0
                    ? "collections happened (the young generation's budget is unknown)"
                    : rest >= youngBudget
                        ? "collections happened that the bot's bytes do not explain (the rest alone fills the young generation)"
                        : rest + BotBytes >= youngBudget
                            ? "collections happened; without the bot's bytes there would have been none (the rest stays below the young generation's budget)"
                            : "collections happened, though play allocated less than the young generation holds: it had filled before play (the collection falls in play, neither the rest nor the bot fills it)";
            string budget = youngBudget > 0 ? string.Create(CultureInfo.InvariantCulture, $", young generation's budget {youngBudget} bytes") : string.Empty;
            string last = LastCollection is { } c
                ? string.Create(CultureInfo.InvariantCulture, $"    the last collection in play: generation {c.Generation}; before it the young generation held {c.YoungBefore} bytes and the large objects {c.LargeBefore}\n")
                : string.Empty;
            return string.Create(CultureInfo.InvariantCulture,
                $"  play (games being played; game over and results left out): {Frames} frames, {Seconds:0.0} s ({DragFrames} dragging); collections gen0/1/2 {Gen0}/{Gen1}/{Gen2}: {verdict}\n"
                + $"    {Bytes} bytes allocated, of which the self-play bot's search {BotBytes}; the rest {rest} bytes ({(Seconds > 0 ? rest / Seconds * 60 : 0):0} a minute){budget}\n")
                + last;
        }
    }

    /// <summary>What a frame over the budget spent its time on (milliseconds).</summary>
    public readonly record struct SlowFrame(int Frame, double Seconds, string Scene, double Update, double Draw, double GcPause, double Jit,
        int AtlasUploads, double AtlasMs, int TextureUploads, double TextureMs, int Bakes, double BakeMs, int Fonts, double FontMs);

    /// <summary>The most slow frames kept for the report.</summary>
    public const int MaxSlowFrames = 400;

    private readonly SlowFrame[] _slow = new SlowFrame[MaxSlowFrames];
    private int _slowCount;
    private int _slowSeen;

    /// <summary>Keeps the breakdown of a frame whose own code went over <see cref="Budget"/> (the first <see cref="MaxSlowFrames"/>).</summary>
    public void RecordSlow(in SlowFrame frame)
    {
        _slowSeen++;
        if (_slowCount < _slow.Length)
        {
            _slow[_slowCount++] = frame;
        }
    }

    /// <summary>The slow frames' breakdown printed at exit.</summary>
    public string SlowTable()
    {
        if (_slowCount == 0)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"  frames whose own code went over {Budget:0} ms: {_slowSeen} (the first {_slowCount}; ms, uploads and bakes as count/ms):\n");
        text.Append(CultureInfo.InvariantCulture, $"    {"frame",6} {"at s",6} {"screen",-30} {"update",7} {"draw",7} {"gc",6} {"jit",6} {"text atlas",10} {"textures",10} {"bakes",10} {"fonts",10}\n");
        for (int i = 0; i < _slowCount; i++)
        {
            SlowFrame f = _slow[i];
            text.Append(CultureInfo.InvariantCulture, $"    {f.Frame,6} {f.Seconds,6:0.00} {f.Scene,-30} {f.Update,7:0.00} {f.Draw,7:0.00} {f.GcPause,6:0.0} {f.Jit,6:0.0} {f.AtlasUploads + "/" + f.AtlasMs.ToString("0.0", CultureInfo.InvariantCulture),10} {f.TextureUploads + "/" + f.TextureMs.ToString("0.0", CultureInfo.InvariantCulture),10} {f.Bakes + "/" + f.BakeMs.ToString("0.0", CultureInfo.InvariantCulture),10} {f.Fonts + "/" + f.FontMs.ToString("0.0", CultureInfo.InvariantCulture),10}\n");
        }

        return text.ToString();
    }

    /// <summary>The per-screen rows, in the order the screens were first seen.</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>The per-screen table printed at exit (empty when no frame named its screen).</summary>
    public string SceneTable()
    {
        if (_scenes.Count == 0)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        text.Append("  per screen, own code (a frame that saved a screenshot left out; bytes after the first second):\n");
        text.Append(CultureInfo.InvariantCulture, $"    (idle: {FrameActivity.SettleSeconds:0} s after the last input, bot move or opening; drag: the player holding a piece; B/frame over n frames, - when none)\n");
        text.Append(CultureInfo.InvariantCulture, $"    {"screen",-30} {"frames",7} {"p99 ms",7} {"p99.9 ms",8} {"max ms",7} {">8 ms",6} {">16.7 ms",8} {"B/frame",9} {"gen0/1/2",9} {"calls",6} {"idle B/f (n)",14} {"drag B/f (n)",14}\n");
        foreach (var scene in _scenes)
        {
            text.Append(CultureInfo.InvariantCulture, $"    {scene.Name,-30} {scene.Frames,7} {scene.Percentile(99),7:0.00} {scene.Percentile(99.9),8:0.00} {scene.Max,7:0.00} {scene.Over8,6} {scene.Over16,8} {scene.BytesPerFrame,9:0} {scene.Gen0 + "/" + scene.Gen1 + "/" + scene.Gen2,9} {scene.DrawCallsPerFrame,6:0.0} {Cell(scene.IdleBytes, scene.IdleFrames),14} {Cell(scene.DragBytes, scene.DragFrames),14}\n");
        }

        return text.ToString();
    }

    private static string Cell(long bytes, int frames) =>
        frames == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{(double)bytes / frames:0.#} ({frames})");

    private Scene Find(string name)
    {
        foreach (var scene in _scenes)
        {
            if (string.Equals(scene.Name, name, StringComparison.Ordinal))
            {
                return scene;
            }
        }

        var added = new Scene(name);
        _scenes.Add(added);
        return added;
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
            + $"  managed allocation in the last {Math.Min(n, 600)} frames: {LastBytes(600)} bytes\n"
            + $"  idle frames: {Cell(IdleBytes, IdleFrames)} bytes/frame (frames); a player's drag: {Cell(DragBytes, DragFrames)}\n");
    }

    /// <summary>The figures of one screen or window.</summary>
    public sealed class Scene
    {
        private readonly List<double> _own = new(4096);
        private long _bytes;
        private int _bytesFrames;

        internal Scene(string name) => Name = name;

        public string Name { get; }

        /// <summary>Frames counted (screenshot frames not among them).</summary>
        public int Frames => _own.Count;

        public int Screenshots { get; private set; }

        public double Max { get; private set; }

        public int Over8 { get; private set; }

        public int Over16 { get; private set; }

        public int Gen0 { get; private set; }

        public int Gen1 { get; private set; }

        public int Gen2 { get; private set; }

        /// <summary>Managed bytes per frame after the first second (0 when none was counted).</summary>
        public double BytesPerFrame => _bytesFrames == 0 ? 0 : (double)_bytes / _bytesFrames;

        public double Percentile(double percentile) => FrameStats.Percentile(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_own), percentile);

        /// <summary>The driver's draw calls per frame, on average (a clip that ends the batch shows here).</summary>
        public double DrawCallsPerFrame => _own.Count == 0 ? 0 : (double)_drawCalls / _own.Count;

        private long _drawCalls;

        /// <summary>Idle frames (screenshot frames not among them) and the managed bytes they allocated.</summary>
        public int IdleFrames { get; private set; }

        public long IdleBytes { get; private set; }

        /// <summary>Frames of a player's drag and the managed bytes they allocated.</summary>
        public int DragFrames { get; private set; }

        public long DragBytes { get; private set; }

        internal void Add(double own, long bytes, bool afterFirstSecond, bool screenshot, int gen0, int gen1, int gen2, int drawCalls, FrameKind kind)
        {
            Gen0 += gen0;
            Gen1 += gen1;
            Gen2 += gen2;
            if (screenshot)
            {
                Screenshots++;
                return;
            }

            if (kind == FrameKind.Idle)
            {
                IdleFrames++;
                IdleBytes += bytes;
            }
            else if (kind == FrameKind.Dragging)
            {
                DragFrames++;
                DragBytes += bytes;
            }

            _own.Add(own);
            _drawCalls += drawCalls;
            Max = Math.Max(Max, own);
            Over8 += own > Budget ? 1 : 0;
            Over16 += own > FrameAt60 ? 1 : 0;
            if (afterFirstSecond)
            {
                _bytes += bytes;
                _bytesFrames++;
            }
        }
    }
}
