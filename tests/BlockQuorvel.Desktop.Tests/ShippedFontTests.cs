/*
 * Starts the game where no system font can be found and checks that it reports the shipped font
 * file and still shows Turkish text. RunWithoutSystemFonts first probes whether a mount namespace
 * can be made, then launches the game through unshare and a shell that hides the font folder, on a
 * leased display. The mount exists only inside that namespace, so the machine's own fonts stay as
 * they are.
 */
using System.Diagnostics;

namespace BlockQuorvel.Desktop.Tests;

/// <summary>
/// The game draws its Turkish texts with the font it ships, also on a machine without any system font (as on a
/// fresh Windows or macOS machine, whose fonts the game does not look for first).
/// </summary>
public sealed class ShippedFontTests
{
    [Fact]
    public void The_Turkish_main_menu_uses_the_shipped_font_with_the_system_fonts_hidden()
    {
        GameProcess.RequireDisplay();
        string dir = GameProcess.TempDir();
        string empty = Path.Combine(dir, "no-fonts");
        Directory.CreateDirectory(empty);
        string dump = Path.Combine(dir, "ui.txt");
        string shot = Path.Combine(dir, "menu.png");

        (int code, string output, string error) = RunWithoutSystemFonts(empty,
            "--offline", "--lang", "tr", "--data-dir", dir, "--frames", "40", "--stats", "--dump-ui", dump, "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {error} {output}");
        Assert.Contains("font: Montserrat-Bold (", output);
        Assert.Contains(Path.Combine("resources", "Fonts", "Montserrat-Bold.ttf"), output);
        // A font warning would go to standard error, so the word must not occur there in any
        // casing.
        Assert.DoesNotContain("font", error, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("SEVİYE", File.ReadAllText(dump));
        Assert.True(new FileInfo(shot).Length > 0);
    }

    /// <summary>
    /// Runs the game in a mount namespace of its own where the system's font folder is an empty folder and
    /// fontconfig reads an empty configuration.
    /// </summary>
    private static (int Code, string Output, string Error) RunWithoutSystemFonts(string empty, params string[] args)
    {
        // Mounting needs root. Another user gets it through -r, which maps them to root in a user
        // namespace of their own.
        bool root = Environment.UserName == "root";
        string unshareFlags = root ? "-m" : "-rm";
        // Trying the same flags on the harmless command "true" tells a machine that lacks
        // namespaces from a game that fails.
        using (Process probe = Process.Start(new ProcessStartInfo("unshare", unshareFlags + " true") { UseShellExecute = false, RedirectStandardError = true })!)
        {
            probe.WaitForExit(10_000);
            Assert.True(probe.ExitCode == 0, "this test hides the system fonts in a mount namespace: it needs unshare (util-linux) and root or user namespaces");
        }

        // The file goes beside the empty folder, not into it, because that folder takes the place
        // of the system fonts and must hold nothing.
        string config = Path.Combine(empty, "..", "fonts.conf");
        File.WriteAllText(config, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        // The test may run under a host other than dotnet, which could not start the game's DLL;
        // then dotnet is looked up on the PATH.
        string? host = Environment.ProcessPath;
        string dotnet = host is not null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var start = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(unshareFlags);
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add("-c");
        // The first argument after the command becomes $0, the empty folder, and the rest become
        // $@, the game's command line. With && the game does not start if the mount fails, and
        // exec makes its exit code the one returned.
        start.ArgumentList.Add("mount --bind \"$0\" /usr/share/fonts && exec \"$@\"");
        start.ArgumentList.Add(empty);
        start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BlockQuorvel.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["FONTCONFIG_FILE"] = Path.GetFullPath(config);
        using var display = PrivateDisplays.Take();
        start.Environment["DISPLAY"] = display.Name;
        using Process p = Process.Start(start)!;
        // Both streams are read while the game runs; waiting first could block it on a full pipe
        // until the timeout.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not quit within a minute.");
        }

        return (p.ExitCode, output.Result, error.Result);
    }
}
