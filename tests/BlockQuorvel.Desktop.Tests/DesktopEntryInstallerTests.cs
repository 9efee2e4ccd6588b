/*
 * Installs the desktop entry twice into a temporary share folder and checks the files left behind.
 * The second call adds a trailing separator to the game folder, yet the entry must equal the one
 * generated for the plain path.
 */
using BlockQuorvel.Imaging;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>--install-desktop-entry: the entry starts the game where it is unpacked and shows the installed icon.</summary>
public sealed class DesktopEntryInstallerTests
{
    [Fact]
    public void The_entry_and_icon_go_to_the_XDG_folders_with_absolute_paths_and_a_second_install_replaces_them()
    {
        string dir = GameProcess.TempDir();
        // The space and the dollar sign are there to exercise the quoting of the Exec line.
        string game = Path.Combine(dir, "games", "Block Quorvel $1");
        Directory.CreateDirectory(game);
        string home = Path.Combine(dir, "share");

        DesktopEntryInstaller.Install(game, home);
        (string entry, string icon) = DesktopEntryInstaller.Install(game + Path.DirectorySeparatorChar, home);

        Assert.Equal(Path.Combine(home, "applications", "BlockQuorvel.desktop"), entry);
        Assert.Equal(Path.Combine(home, "icons", "hicolor", "256x256", "apps", "BlockQuorvel.png"), icon);
        Assert.Equal(IconFiles.DesktopEntry(game, icon), File.ReadAllText(entry));
        // The C# literal stands for two backslashes before the dollar: one escapes it inside the
        // quoted argument, the other escapes that backslash in the entry's string value.
        Assert.Contains("Exec=\"" + Path.Combine(dir, "games", "Block Quorvel \\\\$1", "BlockQuorvel") + "\"\n", File.ReadAllText(entry));
        Assert.Contains("StartupWMClass=BlockQuorvel\n", File.ReadAllText(entry));
        // These are the first four bytes of the PNG signature.
        Assert.Equal([137, 80, 78, 71], File.ReadAllBytes(icon)[..4]);
        Assert.Empty(Directory.GetFiles(Path.Combine(home, "applications"), "*.tmp"));
    }
}
