namespace BlockQuorvel.Engine;

/// <summary>Settings of a <see cref="GameHost"/>.</summary>
public sealed record HostOptions
{
    /// <summary>The application's persistent data folder (created when missing). Default: a folder under the user's data home.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where resources are read from. Default: <see cref="ResourceFiles.Default"/>.</summary>
    public ResourceFiles? Resources { get; init; }

    /// <summary>The font labels use when they name none. Default: the game font from the resources.</summary>
    public Font? DefaultFont { get; init; }

    /// <summary>The system language to report. Default: from the environment.</summary>
    public string? SystemLanguage { get; init; }

    /// <summary>The default data folder: $XDG_DATA_HOME/BlockQuorvel, else ~/.local/share/BlockQuorvel.</summary>
    public static string DefaultDataDirectory
    {
        get
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "BlockQuorvel");
        }
    }
}
