/*
 * Runs the load and migrate commands in-process against a missing database or an engine that does
 * not answer, and checks that they stop early. The rows name engines by placeholders, which the
 * test swaps for real connection strings once the shared engines are up. Exit code, elapsed time,
 * error text and the absence of seeding output or a copied key together show that the check came
 * before the work.
 */
using System.Diagnostics;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

/// <summary>Commands that need PostgreSQL or Redis check them before any work, and say which one failed.</summary>
public sealed class CommandCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each row, so every run has its own folder, made in the
    /// constructor and deleted in Dispose.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bq-command-checks-" + Guid.NewGuid().ToString("N"));

    public CommandCheckTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, string, string> UnusableEngines => new()
    {
        { "load", "a database that does not exist", "{missing database}", "{redis}" },
        { "load", "Redis that does not answer", "{postgres}", "127.0.0.1:1" },
        { "load", "PostgreSQL that does not answer", "Host=127.0.0.1;Port=1;Username=bq", "{redis}" },
        { "migrate", "a database that does not exist", "{missing database}", "{redis}" },
        { "migrate", "Redis that does not answer", "{postgres}", "127.0.0.1:1" },
    };

    [NeedsEnginesTheory]
    [MemberData(nameof(UnusableEngines))]
    public async Task A_command_with_an_unusable_engine_fails_in_seconds_before_any_work(string command, string reason, string postgres, string redis)
    {
        using var engines = SharedEngines.Start();
        // The server itself is reachable and only the database name is wrong; the fresh GUID
        // ensures that no such database exists.
        var missing = new Npgsql.NpgsqlConnectionStringBuilder(engines.PostgreSql) { Database = "bq_missing_" + Guid.NewGuid().ToString("N") }.ConnectionString;
        string Resolve(string value) => value switch
        {
            "{missing database}" => missing,
            "{postgres}" => new Npgsql.NpgsqlConnectionStringBuilder(engines.PostgreSql) { Database = "postgres" }.ConnectionString,
            "{redis}" => engines.Redis.Connection,
            _ => value,
        };
        var source = Path.Combine(_root, "single");
        var target = Path.Combine(_root, "target");
        // Migrate needs a source folder with something in it. The server is disposed at the end of
        // this block, before the command opens the same folder.
        if (command == "migrate")
        {
            await using var single = await TestServer.StartAsync(data: source);
            using var saved = await single.PostAsync("/api/save", TestServer.SaveJson(TestServer.NewToken(), TestServer.NewToken(), "QVSAVE1\n"));
        }

        // 200,000 players would make seeding a long job, so a late check would show up in the time
        // limit as well as in the output.
        string[] args = command == "load"
            ? ["load", "--store", "distributed", "--players", "200000", "--postgres", Resolve(postgres), "--redis", Resolve(redis)]
            : ["migrate", "--from-sqlite", source, "--postgres", Resolve(postgres), "--redis", Resolve(redis), "--data", target];
        using var output = new StringWriter();
        using var error = new StringWriter();
        var watch = Stopwatch.StartNew();

        // The 60 seconds only keep a hung command from blocking the run; the actual requirement is
        // the 20 seconds asserted below.
        var exit = await ServerCommandLine.RunAsync(args, output, error).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(exit == 1, $"{command}, {reason}: exit {exit}: {error}");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"{command}, {reason}: took {watch.Elapsed}");
        // A row that keeps the working "{postgres}" has its fault in Redis; in the others
        // PostgreSQL is at fault, and the message must name that engine.
        Assert.Contains(postgres == "{postgres}" ? "Redis" : "PostgreSQL", error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("Seeding", output.ToString(), StringComparison.Ordinal);
        // Matters for migrate, the command that is given the target folder.
        Assert.False(File.Exists(Path.Combine(target, "backup-lookup.key")), "the key was copied before the engines were checked");
    }
}
