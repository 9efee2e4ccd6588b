using System.Globalization;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Keeps a second copy of the game (or the command-line tool) off a data folder that is in use.
/// The lock is an exclusive lock on a file in the folder, held until disposal; the operating
/// system drops it when the process dies, however it dies, so a crash never leaves it stuck.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "BlockQuorvel.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        _stream = stream;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, which must exist; throws
    /// <see cref="DataFolderInUseException"/> when another copy holds it.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (ex is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            throw new DataFolderInUseException(folder, ex);
        }

        try
        {
            // Whoever holds the lock writes its process id, to help a person find the other copy.
            stream.SetLength(0);
            var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n";
            stream.Write(System.Text.Encoding.ASCII.GetBytes(pid));
            stream.Flush();
        }
        catch (IOException)
        {
            // The id is only a hint; the lock itself is held.
        }

        return new DataFolderLock(stream, folder);
    }

    public void Dispose() => _stream.Dispose();
}
