using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>
/// X displays for the game processes of the window tests, one game at a time on each, so that window tests run
/// side by side without taking each other's keyboard focus or pointer. Where Xvfb is installed, each display is
/// an Xvfb server of these tests' own (started when first needed, never reset, stopped when the test run ends);
/// up to <see cref="Size"/> exist. Without Xvfb the one display the tests were started on is shared, and a lease
/// waits for it: the tests then run one game at a time, as before.
/// </summary>
internal static class PrivateDisplays
{
    private static readonly object Gate = new();
    private static readonly ConcurrentBag<string> Free = [];
    private static readonly List<Process> Servers = [];
    private static readonly SemaphoreSlim Slots = new(Size, Size);
    private static readonly bool Private = XvfbPath() is not null;
    private static DisplayConnection? _shared;
    private static int _started;

    /// <summary>How many games may run at once: three in four processors, at most six; one without Xvfb.</summary>
    public static int Size => XvfbPath() is null ? 1 : Math.Clamp(Environment.ProcessorCount * 3 / 4, 1, 6);

    /// <summary>A display for one game process; disposing the lease hands it to the next one.</summary>
    public static Lease Take()
    {
        Assert.True(Slots.Wait(TimeSpan.FromMinutes(5)), "no display came free within five minutes");
        try
        {
            if (Free.TryTake(out var name))
            {
                return new Lease(name);
            }

            return new Lease(Private ? StartServer() : Shared());
        }
        catch
        {
            Slots.Release();
            throw;
        }
    }

    /// <summary>The display the tests were started on, kept connected (a server started by xvfb-run resets when its last client leaves).</summary>
    private static string Shared()
    {
        lock (Gate)
        {
            _shared ??= new DisplayConnection();
        }

        return Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
    }

    private static string StartServer()
    {
        var start = new ProcessStartInfo(XvfbPath()!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Xvfb picks a free display number itself and writes it once it accepts clients.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(a);
        }

        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        lock (Gate)
        {
            Servers.Add(server);
            if (_started++ == 0)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
            }
        }

        var number = server.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(number.Result, NumberStyles.None, CultureInfo.InvariantCulture, out _),
            "Xvfb did not start a display");
        return ":" + number.Result!.Trim();
    }

    private static void StopAll()
    {
        lock (Gate)
        {
            foreach (var server in Servers)
            {
                try
                {
                    server.Kill();
                    server.WaitForExit(5_000);
                }
                catch (InvalidOperationException)
                {
                }
            }

            Servers.Clear();
        }
    }

    private static string? XvfbPath() =>
        new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    /// <summary>One display, held until disposed.</summary>
    public sealed class Lease(string name) : IDisposable
    {
        private bool _returned;

        /// <summary>The display's name, as DISPLAY takes it (":12").</summary>
        public string Name { get; } = name;

        public void Dispose()
        {
            if (!_returned)
            {
                _returned = true;
                Free.Add(Name);
                Slots.Release();
            }
        }
    }
}
