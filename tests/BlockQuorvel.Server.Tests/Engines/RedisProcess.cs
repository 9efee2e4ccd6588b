using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace BlockQuorvel.Server.Tests.Engines;

/// <summary>A Redis server of the test's own: a free loopback port, nothing kept on disk, stopped with the test.</summary>
internal sealed class RedisProcess : IDisposable
{
    private Process? _process;

    private RedisProcess(int port) => Port = port;

    /// <summary>The redis-server program on the search path, or null.</summary>
    public static string? Program { get; } = Environment.GetEnvironmentVariable("PATH")?
        .Split(Path.PathSeparator)
        .Select(folder => Path.Combine(folder, "redis-server"))
        .FirstOrDefault(File.Exists);

    public int Port { get; }

    public string Connection => "127.0.0.1:" + Port;

    public static RedisProcess Start()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var redis = new RedisProcess(port);
        redis.Run();
        return redis;
    }

    /// <summary>Ends the server as a crash would (its data is gone: nothing is kept on disk).</summary>
    public void Kill()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }

        _process?.Dispose();
        _process = null;
    }

    /// <summary>Starts it again on the same port.</summary>
    public void Run()
    {
        var start = new ProcessStartInfo(Program ?? throw new InvalidOperationException("redis-server is not installed"),
            ["--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", string.Empty, "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        _process = System.Diagnostics.Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        for (var attempt = 0; attempt < 200; attempt++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }

        throw new InvalidOperationException("redis-server did not start");
    }

    public void Dispose() => Kill();
}

/// <summary>A test that needs redis-server; skipped, saying so, where it is not installed.</summary>
internal sealed class NeedsRedisFactAttribute : FactAttribute
{
    public NeedsRedisFactAttribute()
    {
        if (RedisProcess.Program is null)
        {
            Skip = "redis-server is not installed (apt-get install redis-server): the shared-limit tests need it";
        }
    }
}

/// <summary>A table of cases that needs redis-server; skipped, saying so, where it is not installed.</summary>
internal sealed class NeedsRedisTheoryAttribute : TheoryAttribute
{
    public NeedsRedisTheoryAttribute()
    {
        if (RedisProcess.Program is null)
        {
            Skip = "redis-server is not installed (apt-get install redis-server): the shared-limit tests need it";
        }
    }
}
