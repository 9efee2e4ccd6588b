/*
 * Runs the built server through bash in child processes and checks exit codes, console output and
 * behaviour under signals and limits. Start launches a process and at once begins collecting both
 * output streams; WaitUntilServingAsync polls until HTTP answers, and FinishAsync waits for the
 * exit and returns the collected text. A test that expects a running server must wait for it
 * before sending requests, and must stop it before calling FinishAsync. The tests need bash, kill,
 * true and env, so they assume a Unix-like system.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace BlockQuorvel.Server.Tests;

/// <summary>The server executable in a process of its own: what only a real process shows (signals, its whole output).</summary>
public sealed class ServerProcessTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "bq-process-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Holds every process a test starts, so that Dispose can also end one left running by a failed
    /// assertion.
    /// </summary>
    private readonly List<Process> _started = [];

    public void Dispose()
    {
        foreach (var process in _started)
        {
            if (!process.HasExited)
            {
                // The wait matters because a dying process may still have files open or be writing
                // in the folder that is deleted next.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }

            process.Dispose();
        }

        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public async Task Past_a_file_size_limit_writes_get_503_and_the_server_keeps_serving()
    {
        var port = FreePort();
        // Bash counts "ulimit -f" in units of 1024 bytes, so 3000 is about 3 MB per file. The
        // "exec" replaces bash with dotnet, which makes server.Id the server's own process id for
        // the signal sent later. The per-address backup limit is raised because every backup here
        // comes from the loopback address.
        var server = Start($"ulimit -f 3000; exec dotnet {Dll} --urls http://127.0.0.1:{port} --data {_data} --BlockQuorvel:BackupsPerAddressPerMinute 1000", key: TestServer.Key);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
        await WaitUntilServingAsync(http, server);

        // Sends one backup for a player that did not exist before, so rows add up instead of
        // replacing each other. The 450,000 random bytes become 900,000 hex characters.
        async Task<HttpStatusCode> BackUpAsync()
        {
            // About 900 KB a backup: a few of them pass the 3 MB limit.
            var snapshot = "QVSAVE1\ns\tqv.big\t" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(450_000)) + "\n";
            using var content = new StringContent(TestServer.SaveJson(TestServer.NewToken(), TestServer.NewToken(), snapshot), Encoding.UTF8, "application/json");
            using var response = await http.PostAsync("/api/save", content);
            return response.StatusCode;
        }

        var statuses = new List<HttpStatusCode>();
        // Stops at the first 503. Eight backups would come to about 7 MB, well beyond the limit,
        // so running out of tries means that the limit did not bite.
        for (var i = 0; i < 8 && !statuses.Contains(HttpStatusCode.ServiceUnavailable); i++)
        {
            statuses.Add(await BackUpAsync());
        }

        // A read needs no room in the file and must still work while writes are refused.
        using var list = await http.GetAsync("/api/leaderboard");

        Assert.Contains(HttpStatusCode.ServiceUnavailable, statuses);
        Assert.Equal(HttpStatusCode.OK, list.StatusCode);
        Assert.False(server.HasExited, "the server died");

        // More writes into the full file: each failed batch and the checkpoint after it are counted, and the
        // log keeps to its first line for the minute (it had a warning per failed batch).
        for (var i = 0; i < 12; i++)
        {
            statuses.Add(await BackUpAsync());
        }

        // SIGTERM asks for an orderly stop, where Process.Kill would end the server at once.
        using (var stop = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
        {
            await stop.WaitForExitAsync();
        }

        var (_, output) = await FinishAsync(server);
        // The first loop adds at most one 503 and the second at most twelve. Six are enough to
        // make one log line per failure clearly exceed the two allowed below.
        Assert.True(statuses.Count(s => s == HttpStatusCode.ServiceUnavailable) >= 6, string.Join(",", statuses));
        Assert.True(output.Split('\n').Count(line => line.Contains("failed", StringComparison.Ordinal)) <= 2, output);
    }

    [Fact]
    public async Task A_taken_port_is_reported_in_one_line_without_a_stack_trace()
    {
        // Port 0 lets the system choose a free port; the listener holds it until the test ends, so
        // the server cannot bind it.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var server = Start($"exec dotnet {Dll} --urls http://127.0.0.1:{port} --data {_data}", key: TestServer.Key);

        // No wait for serving here: the server is expected to exit by itself, and FinishAsync
        // gives up after 60 seconds if it does not.
        var (exit, output) = await FinishAsync(server);

        Assert.Equal(1, exit);
        Assert.Contains("BlockQuorvel server: cannot start: ", output, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_development_key_is_announced_in_one_warning_line()
    {
        var port = FreePort();
        // With a null key, Start removes the key variable from the environment, so the server has
        // none but its development key.
        var server = Start($"exec dotnet {Dll} --urls http://127.0.0.1:{port} --data {_data} --environment Development", key: null);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        await WaitUntilServingAsync(http, server);
        server.Kill(entireProcessTree: true);

        var (_, output) = await FinishAsync(server);

        // Assert.Single with a condition requires exactly one matching line, so a missing warning
        // fails just like a repeated one.
        Assert.Single(output.Split('\n'), line => line.Contains("using the development key", StringComparison.Ordinal));
        Assert.Contains("warn:", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_interrupted_load_leaves_no_temporary_files_and_the_next_run_sweeps_what_a_killed_one_left()
    {
        var temp = Path.Combine(_data, "tmp");
        Directory.CreateDirectory(temp);
        // The "true" command ends at once. Its id, taken after the wait, stands for an owner that
        // is no longer running, as a killed load would leave behind.
        using (var gone = Process.Start("true")!)
        {
            await gone.WaitForExitAsync();
            var leftover = Directory.CreateDirectory(Path.Combine(temp, "blockquorvel-load-killedrun"));
            File.WriteAllText(Path.Combine(leftover.FullName, "owner.pid"), gone.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.WriteAllBytes(Path.Combine(leftover.FullName, "blockquorvel.db"), new byte[4096]);
        }

        // A suite started in the background inherits SIGINT ignored, and an ignored signal stays ignored across
        // exec; the load gets the default disposition back so that the interrupt below reaches it however the
        // suite was started.
        var load = Start($"export TMPDIR={temp}; exec env --default-signal=INT dotnet {Dll} load --players 3000000", key: null);
        // Polls for up to 30 seconds (600 times 50 ms) until a database appears outside the
        // planted folder, so the interrupt arrives when there is something to clean up.
        for (var i = 0; i < 600 && !Directory.EnumerateFiles(temp, "*.db", SearchOption.AllDirectories).Any(f => !f.Contains("killedrun", StringComparison.Ordinal)); i++)
        {
            await Task.Delay(50);
        }

        // Seeding has begun: interrupt it as Ctrl+C would.
        using (var interrupt = Process.Start("kill", ["-INT", load.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
        {
            await interrupt.WaitForExitAsync();
        }

        var (exit, output) = await FinishAsync(load);

        // 130 is the shell convention for an end by SIGINT: 128 plus signal number 2.
        Assert.True(exit == 130, $"{exit}: {output}");
        Assert.Contains("Removed 1 temporary folder", output, StringComparison.Ordinal);
        Assert.Contains("interrupted", output, StringComparison.Ordinal);
        // Covers both clean-ups: the planted folder, reported as the one removed, and the folder
        // of the interrupted run itself.
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
    }

    private static string Dll => Path.Combine(AppContext.BaseDirectory, "BlockQuorvel.Server.dll");

    /// <summary>
    /// Binding to port 0 makes the system choose. The listener is closed on return so that the
    /// server can take the port, which is not reserved in the meantime; call this just before
    /// Start.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Runs the script with a controlled environment. The key and environment-name variables are
    /// removed first, so settings of the machine running the tests cannot leak in; a null key
    /// leaves the variable unset.
    /// </summary>
    private Process Start(string script, string? key)
    {
        var start = new ProcessStartInfo("bash", ["-c", script])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.Environment.Remove(GameServerOptions.AppKeyVariable);
        start.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        start.Environment.Remove("DOTNET_ENVIRONMENT");
        if (key is not null)
        {
            start.Environment[GameServerOptions.AppKeyVariable] = key;
        }

        // The runtime's double-mapped code pages are a file of their own, which a small file-size limit would refuse.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        var process = Process.Start(start)!;
        _started.Add(process);
        // Reading starts right away and on both streams together. A child whose output pipe is
        // full blocks on its next write, and would then never reach the exit that FinishAsync
        // waits for.
        Collected[process.Id] = (process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        return process;
    }

    /// <summary>
    /// Keyed by process id and static, because the static helpers look the output up from the
    /// Process alone. If the system reuses an id, the newer process replaces the older entry.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (Task<string> Out, Task<string> Err)> Collected = new();

    /// <summary>
    /// Works only for processes launched by Start. The two streams are joined one after the other,
    /// so the text does not show how their lines interleaved. Exceeding 60 seconds throws, and
    /// Dispose then kills the process.
    /// </summary>
    private static async Task<(int Exit, string Output)> FinishAsync(Process process)
    {
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var (output, error) = Collected[process.Id];
        return (process.ExitCode, await output + await error);
    }

    /// <summary>
    /// Any HTTP response counts as serving, whatever its status, since GetAsync does not throw for
    /// error codes. A refused connection is retried after 100 ms, up to 200 times, which allows at
    /// least 20 seconds.
    /// </summary>
    private static async Task WaitUntilServingAsync(HttpClient http, Process server)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            // Checked before each attempt, so a server that dies during startup fails the test at
            // once with its own output instead of after all the retries.
            if (server.HasExited)
            {
                var (exit, output) = await FinishAsync(server);
                Assert.Fail($"the server ended with {exit}: {output}");
            }

            try
            {
                using var response = await http.GetAsync("/api/leaderboard");
                return;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }

        Assert.Fail("the server did not start");
    }
}
