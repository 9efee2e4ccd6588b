using BlockQuorvel.Imaging;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Desktop;

/// <summary>
/// Adds an unpacked Linux game to the desktop's application menu: the icon goes to
/// <c>$XDG_DATA_HOME/icons/hicolor/256x256/apps/</c> and a desktop entry that starts the game where it is unpacked
/// to <c>$XDG_DATA_HOME/applications/</c> (<c>~/.local/share</c> when XDG_DATA_HOME is unset or not absolute).
/// Installing again replaces both; the entry names the icon by its absolute path, so no icon cache is needed.
/// </summary>
internal static class DesktopEntryInstaller
{
    /// <summary>The entry's file name (the desktop file id).</summary>
    public const string EntryName = "BlockQuorvel.desktop";

    /// <summary>Installs the entry and icon of the game in <paramref name="gameFolder"/>; returns their paths.</summary>
    /// <exception cref="IOException">A file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">A folder is not writable.</exception>
    public static (string Entry, string Icon) Install(string gameFolder, string dataHome)
    {
        string folder = Path.GetFullPath(gameFolder).TrimEnd(Path.DirectorySeparatorChar);
        string iconFolder = Path.Combine(dataHome, "icons", "hicolor", "256x256", "apps");
        string appFolder = Path.Combine(dataHome, "applications");
        Directory.CreateDirectory(iconFolder);
        Directory.CreateDirectory(appFolder);
        string icon = Path.Combine(iconFolder, IconFiles.BaseName + ".png");
        string shipped = Path.Combine(folder, IconFiles.BaseName + ".png");
        if (File.Exists(shipped))
        {
            File.Copy(shipped, icon, overwrite: true);
        }
        else
        {
            File.WriteAllBytes(icon, IconFiles.EncodePng(GameIcon.Render(256)));
        }

        string entry = Path.Combine(appFolder, EntryName);
        string temporary = entry + ".tmp";
        File.WriteAllText(temporary, IconFiles.DesktopEntry(folder, icon));
        File.Move(temporary, entry, overwrite: true);
        return (entry, icon);
    }

    /// <summary>The XDG data home: XDG_DATA_HOME when it is an absolute path, else ~/.local/share.</summary>
    public static string DataHome()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }
}
