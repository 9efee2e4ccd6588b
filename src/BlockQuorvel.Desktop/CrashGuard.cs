using System.Globalization;
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop;

/// <summary>
/// What happens when the game fails: the first unhandled exception of the run, from the frame loop or from any
/// other thread, writes a crash report into the data folder, makes the progress durable and says so on
/// standard error; the window (when it still draws) then shows a short message. Later failures of the same run
/// are only printed. Failures the host already catches and logs (a component, a routine, a posted action) let
/// the game go on and are not crashes.
/// </summary>
internal sealed class CrashGuard : IDisposable
{
    /// <summary>
    /// A test-only switch: "frame:N" throws inside frame N of the loop, "thread:N" on a background thread at
    /// frame N. Not part of the options, and read by debug builds only, so a player never meets it.
    /// </summary>
    public const string TestCrashVariable = "BLOCKQUORVEL_TEST_CRASH";

    private readonly string _dataDir;
    private readonly TextWriter _error;
    private readonly object _gate = new();
    private Func<bool>? _flush;
    private string? _reportPath;
    private bool _reported;
    private bool _installed;

    public CrashGuard(string dataDir, TextWriter error)
    {
        _dataDir = dataDir;
        _error = error;
    }

    /// <summary>The report of this run, once one was written.</summary>
    public string? ReportPath
    {
        get
        {
            lock (_gate)
            {
                return _reportPath;
            }
        }
    }

    /// <summary>Catches the failures of every other thread of the process until disposed.</summary>
    public void Install()
    {
        if (!_installed)
        {
            _installed = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            TaskScheduler.UnobservedTaskException += OnUnobservedTask;
        }
    }

    /// <summary>How the progress is made durable (returns whether it worked); called once, at the crash.</summary>
    public void SetFlush(Func<bool> flush) => _flush = flush;

    /// <summary>
    /// Reports a failure: the first one writes the report, flushes the progress and prints where the report is;
    /// returns the report's path (null when it could not be written or one was already written).
    /// </summary>
    public string? Report(Exception exception, string source)
    {
        lock (_gate)
        {
            if (_reported)
            {
                _error.WriteLine("BlockQuorvel: a further error after the crash (" + source + "): " + exception.GetType().Name + ": " + exception.Message);
                return null;
            }

            _reported = true;
            string? path = CrashReports.Write(_dataDir, source, exception, DateTimeOffset.UtcNow, out string? problem);
            _reportPath = path;
            bool saved = Flush();
            _error.WriteLine("BlockQuorvel: the game stopped because of an error (" + source + "): " + exception.GetType().Name + ": " + exception.Message);
            _error.WriteLine(path is not null
                ? "BlockQuorvel: a crash report was written to " + path
                : "BlockQuorvel: the crash report could not be written: " + problem);
            _error.WriteLine(saved ? "BlockQuorvel: your progress is saved." : "BlockQuorvel: the progress could not be saved.");
            _error.Flush();
            return path;
        }
    }

    private bool Flush()
    {
        try
        {
            return _flush?.Invoke() ?? true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _error.WriteLine("BlockQuorvel: the progress could not be saved: " + ex.Message);
            return false;
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception ?? new InvalidOperationException("A non-exception object was thrown: " + e.ExceptionObject);
        Report(exception, "background thread " + (Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)));
    }

    // A task nobody waited for failed: the game goes on, but the failure must not pass unseen.
    private static void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        PlatformLog.Error("BlockQuorvel: a background task failed unobserved: " + e.Exception);
        e.SetObserved();
    }

    /// <summary>The test switch's crash, if one is due at <paramref name="frame"/>.</summary>
    public static void CrashForTestIfDue(string? setting, int frame)
    {
        if (setting is null)
        {
            return;
        }

        int colon = setting.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0 || !int.TryParse(setting.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int at) || at != frame)
        {
            return;
        }

        switch (setting[..colon])
        {
            case "frame":
                throw new InvalidOperationException("A crash forced by " + TestCrashVariable + " at frame " + frame.ToString(CultureInfo.InvariantCulture) + ".");
            case "thread":
                var thread = new Thread(() => throw new InvalidOperationException("A background crash forced by " + TestCrashVariable + "."))
                {
                    IsBackground = true,
                    Name = "test-crash",
                };
                thread.Start();
                thread.Join();
                break;
        }
    }

    public void Dispose()
    {
        if (_installed)
        {
            _installed = false;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTask;
        }
    }
}
