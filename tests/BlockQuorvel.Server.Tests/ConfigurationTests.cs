/*
 * Checks how the server reads its settings, answers help and version requests, and refuses to
 * start. The settings test builds the application without running it, while the others go through
 * ServerCommandLine.RunAsync with captured output. The start tests first prepare a fault in a
 * temporary data folder, then run the command and compare exit code and message. Environment
 * variables are shared by the whole process, so the tests that change them save the old values
 * first and put them back in a finally block.
 */
using BlockQuorvel.Server.Tests.Engines;
using Microsoft.Extensions.DependencyInjection;

namespace BlockQuorvel.Server.Tests;

/// <summary>How the standalone server finds its key and data folder. Changes the process environment, so not parallel.</summary>
[Collection(nameof(ConfigurationTests))]
[CollectionDefinition(nameof(ConfigurationTests), DisableParallelization = true)]
public sealed class ConfigurationTests
{
    /// <summary>
    /// Columns are reason, key and folder in the environment, arguments, then the expected key and
    /// folder. A null expected key means that creating the application must fail. "{env}" and
    /// "{arg}" stand for two different folders, so the result shows which source won.
    /// </summary>
    public static TheoryData<string, string?, string?, string[], string?, string?> Cases() => new()
    {
        { "the environment gives key and folder", "env-key", "{env}", [], "env-key", "{env}" },
        { "--data wins over the environment", "env-key", "{env}", ["--data", "{arg}"], "env-key", "{arg}" },
        { "a production start has no built-in key", null, "{env}", [], null, null },
        { "an empty key counts as none", "", "{env}", [], null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Settings_come_from_the_command_line_then_the_environment(string reason, string? envKey, string? envData, string[] args, string? expectedKey, string? expectedData)
    {
        var root = Path.Combine(Path.GetTempPath(), "bq-config-tests-" + Guid.NewGuid().ToString("N"));
        // Null stays null, because the conditional access skips both replacements. An unset folder
        // therefore stays unset instead of turning into a path.
        string Resolve(string? text) => text?.Replace("{env}", Path.Combine(root, "env"), StringComparison.Ordinal).Replace("{arg}", Path.Combine(root, "arg"), StringComparison.Ordinal)!;
        // Read before the try block, so the finally block has the caller's values however the test
        // ends.
        var saved = (Key: Environment.GetEnvironmentVariable(GameServerOptions.AppKeyVariable), Data: Environment.GetEnvironmentVariable(GameServerOptions.DataVariable), Env: Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT"));
        try
        {
            // A null value removes the variable, which hides any key the developer's own
            // environment may hold.
            Environment.SetEnvironmentVariable(GameServerOptions.AppKeyVariable, envKey);
            Environment.SetEnvironmentVariable(GameServerOptions.DataVariable, Resolve(envData));
            // The rows without a usable key expect a refusal, and that is the rule for a
            // production start, so the environment is pinned here.
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", "Production");
            var resolvedArgs = args.Select(Resolve).ToArray();

            if (expectedKey is null)
            {
                // The message has to name the variable to set. The return still passes through the
                // finally block.
                var error = Assert.Throws<InvalidOperationException>(() => GameServer.CreateApplication(resolvedArgs));
                Assert.True(error.Message.Contains(GameServerOptions.AppKeyVariable, StringComparison.Ordinal), reason);
                return;
            }

            // Scoped to the try block, so the application is disposed before the finally block
            // deletes its folder.
            await using var app = GameServer.CreateApplication(resolvedArgs);
            var options = app.Services.GetRequiredService<GameServerOptions>();
            Assert.True(expectedKey == options.AppKey, reason);
            Assert.True(Resolve(expectedData) == options.DataDirectory, reason);
            // The application was never run, so the database and the ota folder must come from
            // CreateApplication itself.
            Assert.True(File.Exists(Path.Combine(Resolve(expectedData), "blockquorvel.db")), reason);
            Assert.True(Directory.Exists(Path.Combine(Resolve(expectedData), "ota")), reason);
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameServerOptions.AppKeyVariable, saved.Key);
            Environment.SetEnvironmentVariable(GameServerOptions.DataVariable, saved.Data);
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", saved.Env);
            // Pooled SQLite connections keep the database file open after they are closed, and an
            // open file can block the deletion below.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The refusal rows may end before anything has created the folder.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    /// <summary>
    /// Help is asked for at the start, after other options and after a command's own arguments. The
    /// values beside it, such as pack.apk or x, need not exist, since help must win before they are
    /// used.
    /// </summary>
    public static TheoryData<string[], string> HelpRequests => new()
    {
        { ["--help"], "--urls URL" },
        { ["-h"], "--urls URL" },
        { ["--urls", "http://127.0.0.1:0", "--data", "x", "--help"], "--urls URL" },
        { ["publish-levels", "--help"], "publish-levels FILE --version N" },
        { ["publish-app", "pack.apk", "--help"], "publish-app FILE --version-code N" },
        { ["backup", "--help"], "backup --data DIR --to FILE" },
        { ["migrate", "--from-sqlite", "x", "--help"], "migrate --from-sqlite DIR" },
        { ["load", "-h"], "load [--players N]" },
        { ["help", "backup"], "backup --data DIR --to FILE" },
        { ["--version", "--help"], "Prints the version" },
    };

    [Theory]
    [MemberData(nameof(HelpRequests))]
    public async Task Every_command_answers_help_without_doing_anything(string[] args, string expected)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        // If help were ignored, the row with --urls could start a server that keeps running; the
        // timeout turns that into a failure.
        var exit = await ServerCommandLine.RunAsync(args, output, error).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal((0, string.Empty), (exit, error.ToString()));
        Assert.StartsWith("usage:", output.ToString(), StringComparison.Ordinal);
        Assert.Contains(expected, output.ToString(), StringComparison.Ordinal);
        // "x" is the --data value of one row and would appear relative to the working directory if
        // that option were acted on.
        Assert.False(Directory.Exists("x"), "a data folder was made");
    }

    /// <summary>
    /// Accepts a three-part version with an optional suffix and a commit of 7 to 40 lower-case hex
    /// digits or the word unknown, for example "BlockQuorvel.Server 1.2.3-beta (commit 0a1b2c3)".
    /// The line must be the whole output.
    /// </summary>
    [Fact]
    public async Task Version_names_the_build_and_its_commit()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        Assert.Equal(0, await ServerCommandLine.RunAsync(["--version"], output, error));
        Assert.Matches(@"^BlockQuorvel\.Server \d+\.\d+\.\d+\S* \(commit ([0-9a-f]{7,40}|unknown)\)\r?\n$", output.ToString());
    }

    /// <summary>
    /// Columns are store, reason, fault to prepare, extra arguments, exit code and expected message
    /// part. In these rows exit code 1 goes with surroundings that can change, such as a taken
    /// port, a folder in use or a silent engine, and 2 with damaged data or a wrong setting. The
    /// fault text must match a case in the test below; "none" prepares nothing.
    /// </summary>
    public static TheoryData<string, string, string, string[], int, string> StartRefusals()
    {
        // Damaged files and the folder lock are the SQLite store's own; the command line is checked before any store opens.
        var data = new TheoryData<string, string, string, string[], int, string>
        {
            { "sqlite", "a data folder that is a file", "file", [], 1, "{data}" },
            { "sqlite", "a database file that is not a database", "garbage", [], 2, "is damaged" },
            { "sqlite", "a database with damaged pages", "damaged pages", [], 2, "is damaged" },
            { "sqlite", "a table of an unexpected shape", "odd table", [], 2, "table scores of an unexpected shape" },
            { "sqlite", "a data folder in use by another server", "in use", [], 1, "in use by another BlockQuorvel server" },
            { "sqlite", "backups without the key they are found by", "lost key", [], 2, "backup-lookup.key is missing" },
            { "sqlite", "a port already taken", "port", [], 1, "address already in use" },
            { "sqlite", "--urls that is not an address", "none", ["--urls", "notaurl"], 2, "--urls notaurl is not an address" },
            { "sqlite", "--data without a value", "none", ["--data"], 2, "--data needs a value" },
            { "sqlite", "--data followed by another option", "none", ["--data", "--content", "x"], 2, "--data needs a value" },
            { "sqlite", "an unknown option", "none", ["--verbose", "yes"], 2, "unknown option --verbose" },
            { "sqlite", "an unknown setting", "none", ["--BlockQuorvel:MaxBackups", "3"], 2, "unknown option --BlockQuorvel:MaxBackups" },
            { "sqlite", "a setting that is not a number", "none", ["--BlockQuorvel:MaxDatabaseMegabytes", "lots"], 2, "MaxDatabaseMegabytes is not an integer" },
            { "sqlite", "an unknown store", "none", ["--BlockQuorvel:Store", "files"], 2, "Store must be sqlite or distributed, not files" },
            { "sqlite", "a limit of zero", "none", ["--BlockQuorvel:BackupsPerAddressPerMinute", "0"], 2, "BlockQuorvel:BackupsPerAddressPerMinute must be positive, not 0" },
            { "sqlite", "a negative retention", "none", ["--BlockQuorvel:BackupRetentionDays", "-3"], 2, "BlockQuorvel:BackupRetentionDays must be positive, not -3" },
            { "sqlite", "a switch that is not true or false", "none", ["--BlockQuorvel:BehindLocalProxy", "maybe"], 2, "BlockQuorvel:BehindLocalProxy is not true or false" },
            { "sqlite", "a metrics address that is not one", "none", ["--BlockQuorvel:MetricsUrl", "9180"], 2, "BlockQuorvel:MetricsUrl 9180 is not an address" },
            { "sqlite", "a Redis connection without a host", "none", ["--BlockQuorvel:Redis", ",,"], 2, "BlockQuorvel:Redis is not a Redis connection: it names no host:port" },
        };

        // The same faults where the distributed store meets them, and its own: an engine missing or not answering.
        if (TestServer.Stores.Cast<string>().Contains(GameServerOptions.DistributedStore))
        {
            // Added when TestServer.Stores lists the distributed store, so a run without it skips
            // these rows instead of failing them. Some messages differ from SQLite's: the table is
            // bq_scores, and a lost key is reported as not matching the backups in PostgreSQL.
            data.Add("distributed", "a data folder that is a file", "file", [], 1, "{data}");
            data.Add("distributed", "a table of an unexpected shape", "odd table", [], 2, "table bq_scores of an unexpected shape (no column frame)");
            data.Add("distributed", "backups without the key they are found by", "lost key", [], 2, "backup-lookup.key is not the key the backups in PostgreSQL were made with");
            data.Add("distributed", "a port already taken", "port", [], 1, "address already in use");
            data.Add("distributed", "PostgreSQL that does not answer", "postgres down", [], 1, "PostgreSQL cannot be used");
            data.Add("distributed", "no Redis for the distributed store", "no redis", [], 2, "needs both BlockQuorvel:PostgreSql and BlockQuorvel:Redis");
        }

        return data;
    }

    /// <summary>
    /// Prepares the fault, runs the real command line and expects a one-line style of refusal: the
    /// right exit code, the server's prefix, the telling text and no stack trace.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartRefusals))]
    public async Task A_server_that_cannot_start_says_why_instead_of_crashing(string store, string reason, string fault, string[] extraArgs, int expectedExit, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "bq-config-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var data = Path.Combine(root, "data");
        // Port 0 lets the system choose a free port, whose number can be read once the listener
        // has started. It stays bound until the test ends, so the "port" row meets an address that
        // really is taken.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        // The other faults use port 0 themselves, so they cannot fail over a port by chance.
        var url = "http://127.0.0.1:" + (fault == "port" ? ((System.Net.IPEndPoint)taken.LocalEndpoint).Port : 0);
        // Null for SQLite, which also leaves storeArgs empty below.
        using var engines = store == GameServerOptions.DistributedStore ? SharedEngines.Start() : null;
        string[] storeArgs = engines is null ? [] : fault switch
        {
            // A port nothing listens on: the taken one is held by a listener that speaks no PostgreSQL.
            "postgres down" => ["--BlockQuorvel:Store", "distributed", "--BlockQuorvel:PostgreSql", $"Host=127.0.0.1;Port={FreePort()};Username=bq", "--BlockQuorvel:Redis", engines.Redis.Connection],
            "no redis" => ["--BlockQuorvel:Store", "distributed", "--BlockQuorvel:PostgreSql", engines.PostgreSql],
            _ => ["--BlockQuorvel:Store", "distributed", "--BlockQuorvel:PostgreSql", engines.PostgreSql, "--BlockQuorvel:Redis", engines.Redis.Connection],
        };
        // Set by the "in use" fault alone. That server must stay alive while the command runs, so
        // it is disposed in the finally block and not in the switch.
        TestServer? holder = null;
        // The "or" belongs to the pattern, so this reads: distributed store, and fault is one of
        // the two. Those get their own label, as in "distributed odd table"; the rest share the
        // SQLite cases. Faults made by arguments or ports, such as "no redis", match no case and
        // change no files.
        switch (store == GameServerOptions.DistributedStore && fault is "odd table" or "lost key" ? "distributed " + fault : fault)
        {
            case "file":
                File.WriteAllText(data, "not a folder");
                break;
            case "garbage":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "blockquorvel.db"), new string('x', 4096));
                break;
            case "damaged pages":
                // The server that wrote these rows has stopped by the time this returns, so the
                // file can be overwritten.
                await CreatePlayersAsync(data, 300);
                using (var file = new FileStream(Path.Combine(data, "blockquorvel.db"), FileMode.Open, FileAccess.Write))
                {
                    // Pages past the schema page: the tables' own pages.
                    file.Position = 3 * 4096;
                    // Overwrites bytes 12,288 to 28,671, which are pages 4 to 7 at 4,096 bytes a
                    // page. The header on page 1 survives, so the file still looks like a
                    // database, unlike in the "garbage" case.
                    file.Write(Enumerable.Repeat((byte)0xA5, 4 * 4096).ToArray());
                }

                break;
            case "odd table":
                await CreatePlayersAsync(data, 1);
                // Pooling is off so that disposing the connection really closes the file before
                // the server under test opens it.
                using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "blockquorvel.db")};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // The database stays valid and just lacks one column, so only a check of the
                    // table's shape can notice it.
                    command.CommandText = "ALTER TABLE scores DROP COLUMN frame;";
                    command.ExecuteNonQuery();
                }

                break;
            case "in use":
                holder = await TestServer.StartAsync(data: data);
                break;
            case "lost key":
            case "distributed lost key":
                // Both stores need a saved backup here, since a missing key matters once backups
                // depend on it. The server is stopped before its key file is deleted.
                await using (var server = await TestServer.StartAsync(store, data: data, engines: engines))
                {
                    (await server.PostAsync("/api/save", TestServer.SaveJson(TestServer.NewToken(), TestServer.NewToken(), "QVSAVE1\n"))).Dispose();
                }

                File.Delete(Path.Combine(data, "backup-lookup.key"));
                break;
            case "distributed odd table":
                // Starting a server once creates the tables in PostgreSQL, so that there is a
                // bq_scores to alter.
                await using (var server = await TestServer.StartAsync(store, data: data, engines: engines))
                {
                    using var connection = new Npgsql.NpgsqlConnection(engines!.PostgreSql);
                    connection.Open();
                    using var command = new Npgsql.NpgsqlCommand("ALTER TABLE bq_scores DROP COLUMN frame;", connection);
                    command.ExecuteNonQuery();
                }

                break;
        }

        var saved = (Key: Environment.GetEnvironmentVariable(GameServerOptions.AppKeyVariable), Env: Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT"));
        try
        {
            // With a valid key in place, the start cannot fail for lack of one and hide the fault
            // under test.
            Environment.SetEnvironmentVariable(GameServerOptions.AppKeyVariable, "config-tests-key");
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", "Production");
            using var output = new StringWriter();
            using var error = new StringWriter();
            // The default --urls or --data is left out when the row supplies that option, so it is
            // not given twice. Extra arguments go last when they hold --data, because a bare
            // "--data" has to be the final argument to have no value; those rows use SQLite, so
            // storeArgs adds nothing after it.
            string[] args = extraArgs.Contains("--urls") ? [.. extraArgs, "--data", data] : extraArgs.Contains("--data") ? ["--urls", url, .. extraArgs] : ["--urls", url, "--data", data, .. extraArgs];
            args = [.. args, .. storeArgs];

            // A server that starts despite the fault would run on, so the timeout makes that a
            // failure.
            var exit = await ServerCommandLine.RunAsync(args, output, error).WaitAsync(TimeSpan.FromSeconds(30));

            Assert.True(expectedExit == exit, $"{reason}: {exit} {error}");
            Assert.True(error.ToString().StartsWith("BlockQuorvel server: ", StringComparison.Ordinal), $"{reason}: {error}");
            // "{data}" is filled in here because the folder's path is new in every run.
            Assert.True(error.ToString().Contains(message.Replace("{data}", data, StringComparison.Ordinal), StringComparison.Ordinal), $"{reason}: {error}");
            Assert.False(error.ToString().Contains("   at ", StringComparison.Ordinal), $"{reason}: a stack trace: {error}");
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameServerOptions.AppKeyVariable, saved.Key);
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", saved.Env);
            // The holder goes first, since it has files open in the folder that is deleted below.
            if (holder is not null)
            {
                await holder.DisposeAsync();
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Binds to a port chosen by the system and releases it on return, so a connection to that
    /// number finds no listener.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Fills a data folder through the server's own endpoint, so schema and rows are what the
    /// server itself writes. Each submission uses a fresh id and secret and so counts as a new
    /// player. The server is disposed on return, which leaves the caller free to damage the files.
    /// </summary>
    private static async Task CreatePlayersAsync(string data, int players)
    {
        await using var server = await TestServer.StartAsync(data: data);
        for (var i = 0; i < players; i++)
        {
            (await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), i, "Player " + i))).Dispose();
        }
    }
}
