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
}
