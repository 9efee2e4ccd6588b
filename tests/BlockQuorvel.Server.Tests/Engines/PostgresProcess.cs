using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace BlockQuorvel.Server.Tests.Engines;

/// <summary>
/// A PostgreSQL server of the tests' own: a cluster made by initdb in a temporary folder, a free
/// loopback port, no durability work (fsync off), removed when disposed. PostgreSQL refuses to run
/// as root, so under root it runs as the unprivileged postgres user.
/// </summary>
internal sealed class PostgresProcess : IDisposable
{
    // The test process that made a folder; the folder is swept once that process is gone.
    private const string OwnerFile = "owner";

    private readonly string _folder;
    private Process? _process;

    private PostgresProcess(string folder, int port)
    {
        _folder = folder;
        Port = port;
    }

    /// <summary>The folder holding initdb and postgres: the search path, /usr/local/bin or the distribution's /usr/lib/postgresql/N/bin.</summary>
    public static string? BinFolder { get; } = FindBinFolder();

    public int Port { get; }

    private string DataFolder => Path.Combine(_folder, "data");

    /// <summary>Connection string to <paramref name="database"/> (trusted local login, no password).</summary>
    public string Connection(string database = "postgres") => $"Host=127.0.0.1;Port={Port};Username=bq;Database={database};Pooling=true";

    public static PostgresProcess Start()
    {
        // A run that ended without disposing (the test host exits) stops its server but leaves the folder.
        // Folders of live test runs stay, also while a test has stopped its server to start it again.
        foreach (var stale in Directory.GetDirectories(Path.GetTempPath(), "bq-postgres-*"))
        {
            if (!OwnerIsAlive(stale))
            {
                try
                {
                    Directory.Delete(stale, recursive: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                }
            }
        }

        var folder = Path.Combine(Path.GetTempPath(), "bq-postgres-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        }

        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var postgres = new PostgresProcess(folder, port);
        try
        {
            postgres.RunToEnd(Path.Combine(BinFolder!, "initdb"), "-D", postgres.DataFolder, "-U", "bq", "--auth=trust", "--no-sync", "-E", "UTF8", "--locale=C");
            postgres.Run();
        }
        catch
        {
            postgres.Dispose();
            throw;
        }

        return postgres;
    }

    /// <summary>A fresh, empty database on this server; its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "bq_" + Guid.NewGuid().ToString("N");
        using var connection = new NpgsqlConnection(Connection());
        connection.Open();
        using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
        command.ExecuteNonQuery();
        return Connection(name);
    }

    /// <summary>Ends the server at once, as a crash would (its files stay, so <see cref="Run"/> brings the data back).</summary>
    public void Kill()
    {
        if (_process is { HasExited: false })
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000))
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process?.Dispose();
        _process = null;
        NpgsqlConnection.ClearAllPools();
    }

    /// <summary>Starts the server on its folder and port and waits until it takes connections.</summary>
    public void Run()
    {
        File.Delete(Path.Combine(DataFolder, "postmaster.pid"));
        // A shell holds the server and ends it (immediate shutdown, as a crash) once its input closes:
        // when Kill closes it, and also when the test run ends in any way, so no server outlives it.
        var command = string.Join(' ', new[]
        {
            Path.Combine(BinFolder!, "postgres"), "-D", DataFolder, "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-h", "127.0.0.1", "-k", _folder,
            "-c", "fsync=off", "-c", "full_page_writes=off", "-c", "max_connections=300",
        }.Select(part => "'" + part + "'"));
        var start = StartInfo("sh", "-c", command + " >/dev/null 2>&1 & pid=$!; cat >/dev/null; kill -QUIT $pid; wait $pid");
        start.RedirectStandardInput = true;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Recovery after a kill can take a while on a busy machine.
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                using var connection = new NpgsqlConnection(Connection() + ";Pooling=false;Timeout=2");
                connection.Open();
                return;
            }
            catch (NpgsqlException)
            {
                if (_process.HasExited)
                {
                    break;
                }

                Thread.Sleep(25);
            }
        }

        throw new InvalidOperationException("postgres did not start");
    }

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool OwnerIsAlive(string folder)
    {
        var owner = Path.Combine(folder, OwnerFile);
        if (!File.Exists(owner))
        {
            // Just made by another run (the owner is written next), or left by an older harness.
            return DateTime.UtcNow - Directory.GetCreationTimeUtc(folder) < TimeSpan.FromMinutes(1)
                || File.Exists(Path.Combine(folder, "data", "postmaster.pid"));
        }

        try
        {
            using var process = Process.GetProcessById(int.Parse(File.ReadAllText(owner), System.Globalization.CultureInfo.InvariantCulture));
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string? FindBinFolder()
    {
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Append("/usr/local/bin")
            .Concat(Directory.Exists("/usr/lib/postgresql")
                ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(version => Path.Combine(version, "bin"))
                : []);
        return candidates.FirstOrDefault(folder => File.Exists(Path.Combine(folder, "initdb")) && File.Exists(Path.Combine(folder, "postgres")));
    }

    private static ProcessStartInfo StartInfo(string program, params string[] arguments)
    {
        // Under root, setpriv runs it as postgres (and exec's it, so the process is postgres itself).
        var asRoot = !OperatingSystem.IsWindows() && Environment.UserName == "root";
        var start = asRoot
            ? new ProcessStartInfo("setpriv", ["--reuid=postgres", "--regid=postgres", "--clear-groups", program, .. arguments])
            : new ProcessStartInfo(program, arguments);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = Path.GetTempPath();
        return start;
    }

    private void RunToEnd(string program, params string[] arguments)
    {
        using var process = Process.Start(StartInfo(program, arguments))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {error}{output.Result}");
        }
    }
}

/// <summary>Both engines of the distributed store; the reason when either is missing.</summary>
internal static class EngineSupport
{
    public static string? MissingReason =>
        PostgresProcess.BinFolder is null ? "PostgreSQL (initdb, postgres) is not installed (apt-get install postgresql): the distributed-store tests need it"
        : RedisProcess.Program is null ? "redis-server is not installed (apt-get install redis-server): the distributed-store tests need it"
        : null;
}

/// <summary>A test of the distributed store; skipped, saying what is missing, without PostgreSQL or Redis.</summary>
internal sealed class NeedsEnginesFactAttribute : FactAttribute
{
    public NeedsEnginesFactAttribute()
    {
        if (EngineSupport.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of cases that needs PostgreSQL and Redis; skipped, saying what to install, where they are missing.</summary>
internal sealed class NeedsEnginesTheoryAttribute : TheoryAttribute
{
    public NeedsEnginesTheoryAttribute()
    {
        if (EngineSupport.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}
