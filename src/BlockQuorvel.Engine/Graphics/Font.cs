using System.Diagnostics;

namespace BlockQuorvel.Engine;

/// <summary>
/// A font: a TrueType/OpenType file or the backend's built-in font. A font is a plain description; a backend
/// loads its glyphs on first use (ASCII, Latin-1 and the Turkish letters ç ğ ı İ ö ş ü Ç Ğ Ö Ş Ü).
/// </summary>
public sealed class Font
{
    private static readonly Lazy<Font?> SystemFallbackFont = new(FindSystemFallback);

    private Font(string name, string? path)
    {
        Name = name;
        FilePath = path;
    }

    /// <summary>The backend's built-in font (Latin letters only; others draw as '?').</summary>
    public static Font Builtin { get; } = new("builtin", null);

    /// <summary>A font from a file; the file is read when a backend first draws with it.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    public static Font FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Yazı tipi dosyası bulunamadı.", path);
        }

        return new Font(System.IO.Path.GetFileNameWithoutExtension(path), System.IO.Path.GetFullPath(path));
    }

    /// <summary>
    /// A bold system font that has the Turkish letters (Segoe UI or Arial Bold on Windows, Arial Bold on macOS,
    /// DejaVu Sans Bold or what fontconfig offers elsewhere), or null when there is none. Looked up once per process.
    /// </summary>
    public static Font? SystemFallback => SystemFallbackFont.Value;

    /// <summary>
    /// The font to use for a wanted font file: that file when it exists, else <see cref="SystemFallback"/>,
    /// else <see cref="Builtin"/>.
    /// </summary>
    public static Font Resolve(string? preferredPath)
    {
        if (preferredPath is not null && File.Exists(preferredPath))
        {
            return FromFile(preferredPath);
        }

        return SystemFallback ?? Builtin;
    }

    /// <summary>The font's name (file name without extension, or "builtin").</summary>
    public string Name { get; }

    /// <summary>The font file, or null for the built-in font.</summary>
    public string? FilePath { get; }

    /// <summary>Whether the font is a bold face (its file name says "Bold", "Black" or "Heavy").</summary>
    public bool IsBold =>
        Name.Contains("Bold", StringComparison.OrdinalIgnoreCase) || Name.Contains("Black", StringComparison.OrdinalIgnoreCase)
        || Name.Contains("Heavy", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether this is the backend's built-in font.</summary>
    public bool IsBuiltin => FilePath is null;

    internal object? BackendState { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"Font {Name}";

    /// <summary>Bold fonts with the Turkish letters where each system keeps them, most fitting first.</summary>
    internal static IEnumerable<string> KnownSystemFonts()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (fonts.Length == 0)
            {
                fonts = System.IO.Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            }

            return new[] { "segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf" }.Select(f => System.IO.Path.Combine(fonts, f));
        }

        if (OperatingSystem.IsMacOS())
        {
            return new[]
            {
                "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
                "/Library/Fonts/Arial Bold.ttf",
                "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
                "/System/Library/Fonts/Supplemental/Tahoma Bold.ttf",
            };
        }

        return new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        };
    }

    private static Font? FindSystemFallback()
    {
        // Well-known places first (no process needed), then, on Linux and other Unix systems, ask fontconfig for a
        // bold sans with Turkish coverage.
        foreach (string path in KnownSystemFonts())
        {
            if (File.Exists(path))
            {
                return new Font(System.IO.Path.GetFileNameWithoutExtension(path), path);
            }
        }

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans-serif:bold:lang=tr");
            using Process? process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // Both pipes are drained while waiting, so that neither a full pipe nor a stuck fc-match can hang start-up.
            Task<string> read = process.StandardOutput.ReadToEndAsync();
            Task<string> errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            string output = read.GetAwaiter().GetResult().Trim();
            _ = errors.GetAwaiter().GetResult();

            string ext = System.IO.Path.GetExtension(output).ToLowerInvariant();
            if (output.Length > 0 && File.Exists(output) && (ext == ".ttf" || ext == ".otf"))
            {
                return new Font(System.IO.Path.GetFileNameWithoutExtension(output), output);
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            PlatformLog.Warning("BlockQuorvel: fontconfig is not available: " + ex.Message);
        }

        return null;
    }
}
