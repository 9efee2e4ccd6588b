using System.Globalization;
using System.Text;

namespace BlockQuorvel.Desktop;

/// <summary>
/// The game's log file, for a player to attach to a bug report: every line written to standard error also goes,
/// with its time, to <c>logs/BlockQuorvel.log</c> in the data folder. The log is bounded: when the file passes
/// <see cref="MaxFileBytes"/> it becomes BlockQuorvel.1.log (the older one BlockQuorvel.2.log, and the oldest is
/// dropped), so the folder never holds more than <see cref="Files"/> files of about that size. A log that cannot
/// be written never stops the game: it says so once on standard error and the game goes on without it.
/// </summary>
internal sealed class RotatingLog : TextWriter
{
    /// <summary>The log folder's name inside the data folder.</summary>
    public const string FolderName = "logs";

    /// <summary>The current log file's name.</summary>
    public const string FileName = "BlockQuorvel.log";

    /// <summary>The size after which the file is rotated.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The number of files kept (the current one and the older ones).</summary>
    public const int Files = 3;

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly StringBuilder _line = new();
    private FileStream? _file;
    private bool _failed;

    private RotatingLog(TextWriter console, string folder, long maxBytes)
    {
        _console = console;
        _folder = folder;
        _maxBytes = maxBytes;
    }

    /// <summary>The current log file.</summary>
    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>The log file's place relative to the data folder, as the player is told it ("logs/BlockQuorvel.log").</summary>
    public static string ShownPath => FolderName + "/" + FileName;

    /// <inheritdoc />
    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>
    /// Opens the log in <paramref name="dataFolder"/>'s log folder; everything written goes to
    /// <paramref name="console"/> too. A folder that cannot be made is said on the console, and the log then only
    /// writes to it.
    /// </summary>
    public static RotatingLog Open(string dataFolder, TextWriter console, long maxBytes = MaxFileBytes)
    {
        var log = new RotatingLog(console, Path.Combine(dataFolder, FolderName), maxBytes);
        lock (log._gate)
        {
            log.OpenFile();
        }

        return log;
    }

    /// <summary>The log files there are, newest first.</summary>
    public static IEnumerable<string> Existing(string dataFolder)
    {
        string folder = Path.Combine(dataFolder, FolderName);
        return Enumerable.Range(0, Files).Select(i => Path.Combine(folder, NameOf(i))).Where(File.Exists);
    }

    private static string NameOf(int generation) =>
        generation == 0 ? FileName : "BlockQuorvel." + generation.ToString(CultureInfo.InvariantCulture) + ".log";

    /// <summary>Writes a line to the file only (such as the version and start of a run).</summary>
    public void Note(string line)
    {
        lock (_gate)
        {
            foreach (char c in line)
            {
                Append(c);
            }

            Append('\n');
        }
    }

    /// <inheritdoc />
    public override void Write(char value)
    {
        lock (_gate)
        {
            _console.Write(value);
            Append(value);
        }
    }

    /// <inheritdoc />
    public override void Write(string? value)
    {
        if (value is null)
        {
            return;
        }

        lock (_gate)
        {
            _console.Write(value);
            foreach (char c in value)
            {
                Append(c);
            }
        }
    }

    /// <inheritdoc />
    public override void WriteLine(string? value)
    {
        lock (_gate)
        {
            _console.WriteLine(value);
            foreach (char c in value ?? string.Empty)
            {
                Append(c);
            }

            Append('\n');
        }
    }

    /// <inheritdoc />
    public override void Flush()
    {
        lock (_gate)
        {
            _console.Flush();
            _file?.Flush();
        }
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_gate)
            {
                if (_line.Length > 0)
                {
                    Append('\n');
                }

                _file?.Dispose();
                _file = null;
            }
        }

        base.Dispose(disposing);
    }

    private void Append(char c)
    {
        if (c == '\r')
        {
            return;
        }

        if (c != '\n')
        {
            _line.Append(c);
            return;
        }

        string text = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + _line + "\n";
        _line.Clear();
        WriteToFile(Encoding.UTF8.GetBytes(text));
    }

    private void WriteToFile(byte[] bytes)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            if (_file.Length > 0 && _file.Length + bytes.Length > _maxBytes)
            {
                Rotate();
                if (_file is null)
                {
                    return;
                }
            }

            _file.Write(bytes);
            // Each line reaches the file at once: a crash or a kill right after it keeps it.
            _file.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ex.Message);
        }
    }

    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        string oldest = Path.Combine(_folder, NameOf(Files - 1));
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }

        for (int generation = Files - 2; generation >= 0; generation--)
        {
            string from = Path.Combine(_folder, NameOf(generation));
            if (File.Exists(from))
            {
                File.Move(from, Path.Combine(_folder, NameOf(generation + 1)));
            }
        }

        OpenFile();
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(_folder);
            _file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(ex.Message);
        }
    }

    private void Fail(string why)
    {
        _file?.Dispose();
        _file = null;
        if (!_failed)
        {
            _failed = true;
            _console.WriteLine("WARNING: BlockQuorvel: the log file in " + _folder + " cannot be written (" + why + "); the log goes to standard error only.");
        }
    }
}
