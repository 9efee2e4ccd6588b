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

    /// <summary>
    /// Where the system does not tell the work area (Windows, macOS): the rows a monitor is taken to keep for the
    /// desktop's own bars (a task bar, a menu bar or a dock) and the window's title bar, and the columns for its
    /// frame.
    /// </summary>
    public const int ReservedHeight = 96;

    /// <inheritdoc cref="ReservedHeight"/>
    public const int ReservedWidth = 32;

    /// <summary>The rows of a window's title bar, taken off a work area the system told (its panels are out already).</summary>
    public const int TitleBarHeight = 40;

    /// <summary>
    /// The area a window must fit into on a monitor: the work area the system told, less a title bar when the
    /// desktop has panels (a work area smaller than the monitor; a display without them, such as a virtual one,
    /// has no window decorations either); without one, the monitor less <see cref="ReservedWidth"/> ×
    /// <see cref="ReservedHeight"/>, centred.
    /// </summary>
    public static (int X, int Y, int Width, int Height) WorkAreaOf((int X, int Y, int Width, int Height) monitor, (int X, int Y, int Width, int Height)? told)
    {
        if (told is { } area)
        {
            bool panels = area.Width < monitor.Width || area.Height < monitor.Height;
            return panels ? (area.X, area.Y + TitleBarHeight, area.Width, Math.Max(1, area.Height - TitleBarHeight)) : area;
        }

        return (monitor.X + (ReservedWidth / 2), monitor.Y + (ReservedHeight / 2), Math.Max(1, monitor.Width - ReservedWidth), Math.Max(1, monitor.Height - ReservedHeight));
    }

    /// <summary>
    /// The size a window of <paramref name="width"/> × <paramref name="height"/> gets in a work area: unchanged when
    /// it fits, otherwise scaled down with its shape kept until it fits, never below the smallest window size.
    /// </summary>
    public static (int Width, int Height) FitToWorkArea(int width, int height, (int X, int Y, int Width, int Height) area)
    {
        if (width <= 0 || height <= 0 || area.Width <= 0 || area.Height <= 0 || (width <= area.Width && height <= area.Height))
        {
            return (width, height);
        }

        double scale = Math.Min((double)area.Width / width, (double)area.Height / height);
        int w = (int)Math.Floor(width * scale), h = (int)Math.Floor(height * scale);
        if (w < DesktopOptions.MinWidth || h < DesktopOptions.MinHeight)
        {
            double least = Math.Max((double)DesktopOptions.MinWidth / width, (double)DesktopOptions.MinHeight / height);
            w = Math.Max(DesktopOptions.MinWidth, (int)Math.Round(width * least));
            h = Math.Max(DesktopOptions.MinHeight, (int)Math.Round(height * least));
        }

        return (w, h);
    }

    /// <summary>The index of the monitor a window at (x, y) opens on: the one holding that point, else 0; -1 without monitors.</summary>
    public static int MonitorAt(int x, int y, IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            if (x >= m.X && x < m.X + m.Width && y >= m.Y && y < m.Y + m.Height)
            {
                return i;
            }
        }

        return monitors.Count > 0 ? 0 : -1;
    }
}
