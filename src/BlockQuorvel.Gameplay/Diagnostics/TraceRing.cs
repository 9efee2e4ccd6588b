namespace BlockQuorvel.Gameplay;

/// <summary>
/// The last trace lines of the running game, kept whether or not the trace is printed, so that a crash report
/// can say what the player was doing: at most <see cref="Capacity"/> lines (the oldest go first), the game's
/// mode and seed. Safe to use from any thread; adding a line never throws.
/// </summary>
public sealed class TraceRing
{
    /// <summary>Lines kept by default.</summary>
    public const int DefaultCapacity = 200;

    private readonly object _gate = new();
    private readonly string[] _lines;
    private int _start;
    private int _count;
    private string? _game;
    private long? _seed;

    /// <summary>A ring of <paramref name="capacity"/> lines.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="capacity"/> is not positive.</exception>
    public TraceRing(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _lines = new string[capacity];
    }

    /// <summary>How many lines the ring keeps.</summary>
    public int Capacity => _lines.Length;

    /// <summary>The running game ("classic", "level 12", …), or null before the first.</summary>
    public string? Game
    {
        get
        {
            lock (_gate)
            {
                return _game;
            }
        }
    }

    /// <summary>The running game's seed, or null when it has none.</summary>
    public long? Seed
    {
        get
        {
            lock (_gate)
            {
                return _seed;
            }
        }
    }

    /// <summary>
    /// A game starts or continues: its name and seed are kept and a "game" line marks where its moves begin
    /// (earlier lines stay, so a report also shows the game before).
    /// </summary>
    public void BeginGame(string game, long? seed)
    {
        lock (_gate)
        {
            _game = game;
            _seed = seed;
        }

        Add(seed is { } s ? FormattableString.Invariant($"game {game} seed={s}") : "game " + game);
    }

    /// <summary>Keeps one line (a null line is ignored).</summary>
    public void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            if (_count < _lines.Length)
            {
                _lines[(_start + _count) % _lines.Length] = line;
                _count++;
            }
            else
            {
                _lines[_start] = line;
                _start = (_start + 1) % _lines.Length;
            }
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Snapshot()
    {
        lock (_gate)
        {
            var copy = new string[_count];
            for (int i = 0; i < _count; i++)
            {
                copy[i] = _lines[(_start + i) % _lines.Length];
            }

            return copy;
        }
    }

    /// <summary>Forgets every line, the game and its seed.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_lines);
            _start = 0;
            _count = 0;
            _game = null;
            _seed = null;
        }
    }
}
