/*
 * Checks how OnlineSettings.Read merges its sources: an environment value wins over the settings
 * text, which wins over the built-in local server. The manifest address follows the server address
 * unless it is set by itself.
 */
namespace BlockQuorvel.Presentation.Tests.Online;

public sealed class OnlineSettingsTests
{
    private const string File = "# local development\nserverUrl=http://dev.test:5080/\nappKey=file-key\n";

    [Fact]
    public void Read_WithoutAnySetting_UsesTheStandaloneServerAndNoKey()
    {
        var settings = OnlineSettings.Read(null, _ => null);

        Assert.Equal(new OnlineSettings("http://127.0.0.1:5080", "http://127.0.0.1:5080/ota/manifest.txt", string.Empty), settings);
        Assert.False(settings.HasAppKey);
    }

    [Fact]
    public void Read_TakesTheFile_AndTheEnvironmentOverIt()
    {
        Assert.Equal(
            new OnlineSettings("http://dev.test:5080", "http://dev.test:5080/ota/manifest.txt", "file-key") { ServerConfigured = true },
            OnlineSettings.Read(File, _ => null));

        // Two variables replace their values, while the blank server variable does not count as
        // set, so the file's address stays and ServerConfigured remains true.
        var environment = new Dictionary<string, string>
        {
            [OnlineSettings.AppKeyVariable] = "env-key",
            [OnlineSettings.ManifestUrlVariable] = "https://cdn.test/m.txt",
            [OnlineSettings.ServerUrlVariable] = string.Empty,
        };
        Assert.Equal(
            new OnlineSettings("http://dev.test:5080", "https://cdn.test/m.txt", "env-key") { ServerConfigured = true },
            OnlineSettings.Read(File, name => environment.GetValueOrDefault(name)));
    }
}
