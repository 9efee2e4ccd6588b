namespace BlockQuorvel.Presentation;

/// <summary>
/// The build's online settings: the game server's base URL, the update manifest's address and
/// the application key that signs requests. They come from the environment
/// (<see cref="ServerUrlVariable"/>, <see cref="ManifestUrlVariable"/>, <see cref="AppKeyVariable"/>)
/// or from an optional settings file of key=value lines ("serverUrl", "manifestUrl", "appKey")
/// placed next to the executable by the build or a developer; the environment wins. The key is
/// never part of the source code.
/// </summary>
public sealed record OnlineSettings(string ServerUrl, string ManifestUrl, string AppKey)
{
    /// <summary>Environment variable holding the application key.</summary>
    public const string AppKeyVariable = "BLOCKQUORVEL_APP_KEY";

    /// <summary>Environment variable holding the game server's base URL.</summary>
    public const string ServerUrlVariable = LeaderboardClient.BaseUrlVariable;

    /// <summary>Environment variable holding the update manifest's address.</summary>
    public const string ManifestUrlVariable = "BLOCKQUORVEL_MANIFEST_URL";

    /// <summary>Name of the optional settings file next to the executable.</summary>
    public const string FileName = "online.settings";

    /// <summary>The manifest's place on the game server.</summary>
    public const string ManifestPath = "/ota/manifest.txt";

    /// <summary>Whether requests can be signed.</summary>
    public bool HasAppKey => AppKey.Length > 0;

    /// <summary>Whether the environment or the settings file named a server (otherwise <see cref="ServerUrl"/> is the default).</summary>
    public bool ServerConfigured { get; init; }

    /// <summary>Reads the settings from the process environment and the settings file beside the executable.</summary>
    public static OnlineSettings Load()
    {
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        string? text = null;
        try
        {
            text = File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.PlatformLog.Warning("BlockQuorvel: online settings unreadable: " + ex.Message);
        }

        return Read(text, Environment.GetEnvironmentVariable);
    }

    /// <summary>
    /// Settings from a settings text (null when there is none) and an environment lookup. Without a
    /// manifest address the manifest is looked for on the game server.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="environment"/> is null.</exception>
    public static OnlineSettings Read(string? settingsText, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var file = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in (settingsText ?? string.Empty).Split('\n'))
        {
            var line = raw.Trim();
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (line.Length > 0 && line[0] != '#' && equals > 0)
            {
                file[line[..equals].Trim()] = line[(equals + 1)..].Trim();
            }
        }

        string Pick(string variable, string key, string fallback) =>
            environment(variable) is { Length: > 0 } fromEnvironment ? fromEnvironment.Trim()
            : file.TryGetValue(key, out var fromFile) && fromFile.Length > 0 ? fromFile
            : fallback;

        var server = Pick(ServerUrlVariable, "serverUrl", LeaderboardClient.StandaloneServerUrl).TrimEnd('/');
        return new OnlineSettings(
            server,
            Pick(ManifestUrlVariable, "manifestUrl", server + ManifestPath),
            Pick(AppKeyVariable, "appKey", string.Empty))
        {
            ServerConfigured = Pick(ServerUrlVariable, "serverUrl", string.Empty).Length > 0,
        };
    }
}
