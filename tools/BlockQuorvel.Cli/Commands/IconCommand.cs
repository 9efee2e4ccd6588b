using System.CommandLine;
using BlockQuorvel.Imaging;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>icon write DIR [--desktop-entry]</c>: draws the game's icon with the game's own sprite code into
/// BlockQuorvel.png (256 pixels) and BlockQuorvel.ico (16 to 256 pixels); with <c>--desktop-entry</c> also the
/// Linux desktop entry BlockQuorvel.desktop for a game unpacked in DIR; with <c>--icns</c> also the macOS icon file
/// BlockQuorvel.icns (16 to 1024 pixels). Packaging runs it.
/// </summary>
public static class IconCommand
{
    public static CommandGroup Group { get; } = new(
        "icon", "the game's icon as PNG and ICO files (and the Linux desktop entry)", "icon write DIR [--desktop-entry] [--icns]", Build);

    private static Command Build() => CliSymbols.Group(
        "icon",
        "The game's icon files.",
        CliSymbols.Leaf(
            "write",
            "Writes BlockQuorvel.png (256 pixels) and BlockQuorvel.ico (16 to 256 pixels) into DIR, a line per file.",
            Write,
            CliSymbols.Word("DIR", "the folder to write into (created when missing)"),
            CliSymbols.Flag("--desktop-entry", "also write BlockQuorvel.desktop for a game unpacked in DIR"),
            CliSymbols.Flag("--icns", "also write BlockQuorvel.icns, the macOS icon (16 to 1024 pixels)")));

    private static int Write(ArgReader args, TextWriter output, TextWriter error)
    {
        var directory = args.Positional("the output folder DIR");
        bool entry = args.Flag("--desktop-entry");
        bool icns = args.Flag("--icns");
        args.EnsureAllUsed();
        try
        {
            var written = new List<string>(IconFiles.WriteAll(directory));
            if (entry)
            {
                string path = Path.Combine(directory, IconFiles.BaseName + ".desktop");
                File.WriteAllText(path, IconFiles.DesktopEntry(Path.GetFullPath(directory)));
                written.Add(path);
            }

            if (icns)
            {
                written.Add(IconFiles.WriteIcns(directory));
            }

            foreach (var path in written)
            {
                output.WriteLine(Path.GetFileName(path));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"blockquorvel: cannot write the icon to '{Printable.Escape(directory)}': {Printable.Message(ex.Message)}");
            return 1;
        }

        return 0;
    }
}
