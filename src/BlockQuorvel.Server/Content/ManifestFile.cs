using System.Text;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Server.Content;

/// <summary>
/// The update manifest ("manifest.txt", key=value lines) as the operator commands edit it: values
/// are replaced in place, new keys appended, comments and other keys kept. Saved atomically, so a
/// client never downloads a half-written manifest.
/// </summary>
internal sealed class ManifestFile
{
    /// <summary>File name of the manifest inside the content folder.</summary>
    public const string FileName = "manifest.txt";

    private readonly List<string> _lines;

    private ManifestFile(List<string> lines) => _lines = lines;

    /// <summary>Reads the manifest at <paramref name="path"/>, or starts an empty one when there is none.</summary>
    public static ManifestFile Load(string path)
    {
        if (!File.Exists(path))
        {
            return new ManifestFile(["# BlockQuorvel update manifest"]);
        }

        return Parse(File.ReadAllText(path, Encoding.UTF8), path);
    }

    /// <summary>The manifest of <paramref name="text"/>; <paramref name="source"/> names it in errors.</summary>
    public static ManifestFile Parse(string? text, string source)
    {
        if (text is null)
        {
            return new ManifestFile(["# BlockQuorvel update manifest"]);
        }

        text = text.Replace("\r", string.Empty, StringComparison.Ordinal);
        var lines = text.Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length > 0 && line[0] != '#' && line.IndexOf('=', StringComparison.Ordinal) < 1)
            {
                throw new InvalidOperationException($"{source} line {i + 1} is not 'key=value'; the game would ignore the whole manifest. Fix it first.");
            }
        }

        return new ManifestFile(lines);
    }

    /// <summary>The value of <paramref name="key"/> (the last occurrence), or null when absent.</summary>
    public string? Get(string key)
    {
        string? value = null;
        foreach (var line in _lines)
        {
            if (KeyOf(line) == key)
            {
                value = line[(line.IndexOf('=', StringComparison.Ordinal) + 1)..].Trim();
            }
        }

        return value;
    }

    /// <summary>Sets <paramref name="key"/>: line breaks in the value become spaces, since the format is one line a key.</summary>
    public void Set(string key, string value)
    {
        var line = key + "=" + value.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ').Trim();
        var replaced = false;
        for (var i = 0; i < _lines.Count; i++)
        {
            if (KeyOf(_lines[i]) != key)
            {
                continue;
            }

            if (replaced)
            {
                _lines.RemoveAt(i--);
            }
            else
            {
                _lines[i] = line;
                replaced = true;
            }
        }

        if (!replaced)
        {
            _lines.Add(line);
        }
    }

    /// <summary>The manifest as the game downloads it.</summary>
    public string Text => string.Join('\n', _lines) + "\n";

    /// <summary>Throws when the game's own reader would ignore this manifest as a whole.</summary>
    public void EnsureReadable(string path)
    {
        try
        {
            UpdateManifest.Parse(Text);
        }
        catch (FormatException ex)
        {
            throw new InvalidOperationException($"{path} would be ignored by the game ({ex.Message}); fix it first.", ex);
        }
    }

    /// <summary>
    /// Writes the manifest to a temporary file beside <paramref name="path"/>, then moves it over;
    /// refuses a manifest that the game's own reader would ignore as a whole.
    /// </summary>
    public void Save(string path)
    {
        EnsureReadable(path);
        var temp = path + ".tmp";
        File.WriteAllText(temp, Text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    private static string? KeyOf(string line)
    {
        var trimmed = line.Trim();
        if (trimmed.Length == 0 || trimmed[0] == '#')
        {
            return null;
        }

        var equals = trimmed.IndexOf('=', StringComparison.Ordinal);
        return equals < 1 ? null : trimmed[..equals].Trim();
    }
}
