namespace BlockQuorvel.Cli;

/// <summary>
/// Checks an output path before the work that fills it, so that a long run never ends in "cannot write":
/// the path must not be a folder, its folder must exist and the file must be writable. A file created
/// only to test that is removed again.
/// </summary>
public static class OutputFile
{
    /// <summary>True when <paramref name="path"/> can be written; otherwise writes why to <paramref name="error"/>.</summary>
    public static bool CheckWritable(string path, string option, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(error);
        var shown = Printable.Escape(path);
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                error.WriteLine($"blockquorvel: {option} '{shown}' is a folder; give a file name");
                return false;
            }

            var folder = Path.GetDirectoryName(full);
            if (folder is not null && !Directory.Exists(folder))
            {
                error.WriteLine($"blockquorvel: cannot write {option} '{shown}': the folder '{Printable.Escape(folder)}' does not exist");
                return false;
            }

            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var reason = ex is UnauthorizedAccessException ? "permission denied" : Printable.Message(ex.Message);
            error.WriteLine($"blockquorvel: cannot write {option} '{shown}': {reason}");
            return false;
        }
    }
}
