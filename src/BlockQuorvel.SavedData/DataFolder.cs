namespace BlockQuorvel.SavedData;

/// <summary>
/// Where the player's data lives: <c>$XDG_DATA_HOME/BlockQuorvel</c> (else
/// <c>~/.local/share/BlockQuorvel</c>) on Linux, the user's application-data folder on Windows
/// and macOS, or a folder given on the command line (<c>--data-dir DIR</c>).
/// </summary>
public static class DataFolder
{
    /// <summary>Name of the game's folder inside the platform's data folder.</summary>
    public const string AppFolderName = "BlockQuorvel";

    /// <summary>The full path of the data folder; <paramref name="overridePath"/> wins when given.</summary>
    public static string Resolve(string? overridePath = null) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable, CurrentPlatform());

    internal static string Resolve(string? overridePath, Func<string, string?> environment, DataPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (overridePath is not null)
        {
            if (string.IsNullOrWhiteSpace(overridePath))
            {
                throw new ArgumentException("Veri klasörü boş olamaz.", nameof(overridePath));
            }

            return Path.GetFullPath(overridePath);
        }

        return platform switch
        {
            DataPlatform.Windows => Path.Combine(Required(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)), AppFolderName),
            DataPlatform.MacOS => Path.Combine(Home(environment), "Library", "Application Support", AppFolderName),
            _ => Path.Combine(XdgDataHome(environment), AppFolderName),
        };
    }

    internal static DataPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Unix;

    private static string XdgDataHome(Func<string, string?> environment)
    {
        // Relative values are invalid by the XDG rules and are ignored.
        var xdg = environment("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Home(environment), ".local", "share");
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        return !string.IsNullOrEmpty(home) ? home : Required(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    private static string Required(string folder) =>
        string.IsNullOrEmpty(folder)
            ? throw new InvalidOperationException("BlockQuorvel: no home folder is known; start with --data-dir DIR.")
            : folder;
}

/// <summary>The platform families that place the data folder differently.</summary>
internal enum DataPlatform
{
    Unix,
    Windows,
    MacOS,
}
