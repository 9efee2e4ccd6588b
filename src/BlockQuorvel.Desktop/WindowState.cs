using System.Globalization;

namespace BlockQuorvel.Desktop;

/// <summary>
/// The window's size, position and full-screen flag, remembered between runs in "window.txt" in the data
/// folder as one line "x y width height fullscreen". A missing or damaged file reads as nothing remembered.
/// </summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "window.txt";

    /// <summary>Parses the file's text; null when it is damaged or the size is out of range.</summary>
    public static WindowState? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        string[] parts = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 5)
        {
            return null;
        }

        var numbers = new int[5];
        for (int i = 0; i < 5; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return null;
            }
        }

        if (numbers[2] < DesktopOptions.MinWidth || numbers[3] < DesktopOptions.MinHeight || numbers[2] > 16384 || numbers[3] > 16384
            || numbers[4] is not (0 or 1) || Math.Abs((long)numbers[0]) > 100_000 || Math.Abs((long)numbers[1]) > 100_000)
        {
            return null;
        }

        return new WindowState(numbers[0], numbers[1], numbers[2], numbers[3], numbers[4] == 1);
    }

    /// <summary>The file's text.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height} {(Fullscreen ? 1 : 0)}\n");

    /// <summary>Reads the state from a data folder (null when missing or damaged).</summary>
    public static WindowState? Load(string dataDirectory)
    {
        try
        {
            string path = Path.Combine(dataDirectory, FileName);
            return File.Exists(path) ? Parse(File.ReadAllText(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the state into a data folder (through a temporary file, so a crash never leaves half a file).</summary>
    public void Save(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        string temp = path + ".tmp";
        File.WriteAllText(temp, Format());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Where to put a window of this size so that it is on a monitor: the remembered position when at least
    /// 120 × 60 pixels of its top part (the title bar) lie on one of the monitors, otherwise centred on the
    /// first monitor. Null when no monitor is known (let the system place it).
    /// </summary>
    public static (int X, int Y)? PlaceOnScreen(int x, int y, int width, int height, IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return null;
        }

        foreach ((int mx, int my, int mw, int mh) in monitors)
        {
            int visibleW = Math.Min(x + width, mx + mw) - Math.Max(x, mx);
            int visibleH = Math.Min(y + Math.Min(height, 60), my + mh) - Math.Max(y, my);
            // A window whose top lies above the monitor's has fewer rows of its title bar on it than asked for.
            if (visibleW >= Math.Min(120, width) && visibleH >= Math.Min(60, height))
            {
                return (x, y);
            }
        }

        (int fx, int fy, int fw, int fh) = monitors[0];
        return (fx + Math.Max(0, (fw - width) / 2), fy + Math.Max(0, (fh - height) / 2));
    }
}
