using Microsoft.Extensions.DependencyInjection;

namespace BlockQuorvel.Server.Tests;

/// <summary>How the standalone server finds its key and data folder. Changes the process environment, so not parallel.</summary>
[Collection(nameof(ConfigurationTests))]
[CollectionDefinition(nameof(ConfigurationTests), DisableParallelization = true)]
public sealed class ConfigurationTests
{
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
        string Resolve(string? text) => text?.Replace("{env}", Path.Combine(root, "env"), StringComparison.Ordinal).Replace("{arg}", Path.Combine(root, "arg"), StringComparison.Ordinal)!;
        var saved = (Key: Environment.GetEnvironmentVariable(GameServerOptions.AppKeyVariable), Data: Environment.GetEnvironmentVariable(GameServerOptions.DataVariable), Env: Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT"));
        try
        {
            Environment.SetEnvironmentVariable(GameServerOptions.AppKeyVariable, envKey);
            Environment.SetEnvironmentVariable(GameServerOptions.DataVariable, Resolve(envData));
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", "Production");
            var resolvedArgs = args.Select(Resolve).ToArray();

            if (expectedKey is null)
            {
                var error = Assert.Throws<InvalidOperationException>(() => GameServer.CreateApplication(resolvedArgs));
                Assert.True(error.Message.Contains(GameServerOptions.AppKeyVariable, StringComparison.Ordinal), reason);
                return;
            }

            await using var app = GameServer.CreateApplication(resolvedArgs);
            var options = app.Services.GetRequiredService<GameServerOptions>();
            Assert.True(expectedKey == options.AppKey, reason);
            Assert.True(Resolve(expectedData) == options.DataDirectory, reason);
            Assert.True(File.Exists(Path.Combine(Resolve(expectedData), "blockquorvel.db")), reason);
            Assert.True(Directory.Exists(Path.Combine(Resolve(expectedData), "ota")), reason);
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameServerOptions.AppKeyVariable, saved.Key);
            Environment.SetEnvironmentVariable(GameServerOptions.DataVariable, saved.Data);
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", saved.Env);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData("a data folder that is a file", "file", 1)]
    [InlineData("a database file that is not a database", "damaged", 2)]
    [InlineData("a port already taken", "port", 1)]
    public async Task A_server_that_cannot_start_says_why_instead_of_crashing(string reason, string fault, int expectedExit)
    {
        var root = Path.Combine(Path.GetTempPath(), "bq-config-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var data = Path.Combine(root, "data");
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var url = "http://127.0.0.1:" + (fault == "port" ? ((System.Net.IPEndPoint)taken.LocalEndpoint).Port : 0);
        switch (fault)
        {
            case "file":
                File.WriteAllText(data, "not a folder");
                break;
            case "damaged":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "blockquorvel.db"), new string('x', 4096));
                break;
        }

        var saved = (Key: Environment.GetEnvironmentVariable(GameServerOptions.AppKeyVariable), Env: Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT"));
        try
        {
            Environment.SetEnvironmentVariable(GameServerOptions.AppKeyVariable, "config-tests-key");
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", "Production");
            using var output = new StringWriter();
            using var error = new StringWriter();

            var exit = await ServerCommandLine.RunAsync(["--urls", url, "--data", data], output, error).WaitAsync(TimeSpan.FromSeconds(30));

            Assert.True(expectedExit == exit, $"{reason}: {exit} {error}");
            Assert.True(error.ToString().StartsWith("BlockQuorvel server: ", StringComparison.Ordinal), $"{reason}: {error}");
            Assert.True(fault == "port" || error.ToString().Contains(data, StringComparison.Ordinal), $"{reason}: {error}");
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameServerOptions.AppKeyVariable, saved.Key);
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", saved.Env);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }
}
