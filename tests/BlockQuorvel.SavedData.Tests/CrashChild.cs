/*
 * Runs a second program and collects what it prints, so a test can kill a real process in the
 * middle of its work. Start launches it and wraps it; from then on a reader callback adds each
 * output line to a shared list under a lock and releases a semaphore. WaitFor and LastSaved read
 * that list under the same lock. A test calls Start, waits for a line, then kills the child or
 * lets it exit, and disposes this object last.
 */
using System.Diagnostics;
using System.Reflection;

namespace BlockQuorvel.SavedData.Tests;

/// <summary>
/// The helper program that writes and saves the store in a loop, started as a separate process
/// so that it can be killed without warning.
/// </summary>
internal sealed class CrashChild : IDisposable
{
    private readonly Process _process;
    private readonly object _gate = new();
    private readonly List<string> _lines = [];
    /// <summary>
    /// Counts arrived lines so that WaitFor can sleep until there is something new to look at.
    /// </summary>
    private readonly SemaphoreSlim _lineArrived = new(0);

    private CrashChild(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the redirected stream, not an empty line, so nothing is
            // recorded for it.
            if (e.Data is null)
            {
                return;
            }

            lock (_gate)
            {
                _lines.Add(e.Data);
            }

            _lineArrived.Release();
        };
        // Reading starts after the handler is attached; the other way round, early lines could be
        // lost.
        _process.BeginOutputReadLine();
    }

    public static CrashChild Start(string folder, params string[] extra)
    {
        // The build stores the helper's path in this test assembly's metadata; Single throws when
        // that entry is missing or doubled.
        var path = typeof(CrashChild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreCrashChild").Value!;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(folder);
        foreach (var arg in extra)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the crash child did not start");
        process.ErrorDataReceived += (_, _) => { };
        // Error output is read and dropped, because a full pipe that nobody empties would block
        // the child.
        process.BeginErrorReadLine();
        return new CrashChild(process);
    }

    public Process Process => _process;

    /// <summary>The highest generation the child reported as saved, 0 when none.</summary>
    public int LastSaved
    {
        get
        {
            lock (_gate)
            {
                for (var i = _lines.Count - 1; i >= 0; i--)
                {
                    // Searching from the newest line back gives the latest report: "saved 12"
                    // yields 12, the prefix being six characters long.
                    if (_lines[i].StartsWith("saved ", StringComparison.Ordinal))
                    {
                        return int.Parse(_lines[i].AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
                    }
                }

                return 0;
            }
        }
    }

    /// <summary>Waits for a line starting with <paramref name="prefix"/> and returns it.</summary>
    public string WaitFor(string prefix, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (_gate)
            {
                var line = _lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (line is not null)
                {
                    return line;
                }
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || (_process.HasExited && !_lineArrived.Wait(200)))
            {
                throw new TimeoutException($"the crash child did not print '{prefix}'");
            }

            _lineArrived.Wait(left);
        }
    }

    /// <summary>Kills the child at once (SIGKILL on Unix) and waits until it is gone.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: false);
        // Without a timeout argument this also waits for the output callbacks to finish, so
        // LastSaved then covers all that the child printed.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
        _lineArrived.Dispose();
    }
}
