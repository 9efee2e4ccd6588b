using System.Globalization;

namespace BlockQuorvel.Desktop;

/// <summary>A private temporary folder of one run, deleted with everything in it at the end.</summary>
internal sealed class ScratchFolder : IDisposable
{
    private ScratchFolder(string path)
    {
        Path = path;
    }

    /// <summary>The folder.</summary>
    public string Path { get; }

    /// <summary>Creates a new folder under the system's temporary folder.</summary>
    public static ScratchFolder Create()
    {
        string path = System.IO.Path.Combine(
            System.IO.Path.GetTempPath(),
            "blockquorvel-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return new ScratchFolder(path);
    }

    /// <summary>Makes the folder the current one until the returned scope ends (then the previous one again).</summary>
    public IDisposable MakeCurrent()
    {
        string previous = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(Path);
        return new Restore(previous);
    }

    /// <summary>Deletes the folder; a folder that cannot be deleted is left for the system to clean.</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class Restore(string previous) : IDisposable
    {
        public void Dispose() => Directory.SetCurrentDirectory(previous);
    }
}
