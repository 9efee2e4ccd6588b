using System.Globalization;

namespace BlockQuorvel.SavedData;

/// <summary>
/// Keeps a second copy of the game (or the command-line tool) off a data folder that is in use.
/// The lock is an exclusive lock on a file in the folder, held until disposal; the operating
/// system drops it when the process dies, however it dies, so a crash never leaves it stuck.
/// Readers that only inspect the folder take a shared lock on the same file: any number of them may
/// read together, none while a writer holds the folder. Only a real conflict is reported as "in use":
/// a read-only file system and missing permissions have messages of their own.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "BlockQuorvel.lock";

    // On Unix, .NET carries the errno of a failed open or lock in HResult.
    private const int LinuxWouldBlock = 11;
    private const int BsdWouldBlock = 35;
    private const int UnixReadOnlyFileSystem = 30;
    private const int ErrorWriteProtect = 19;
    private const int ErrorSharingViolation = 32;
    private const int ErrorLockViolation = 33;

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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Explain(folder, ex);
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

    /// <summary>
    /// Takes a shared lock of <paramref name="folder"/> for reading without creating anything: null
    /// when the folder has no lock file (no copy has ever held it) or the file may not be opened.
    /// Throws <see cref="DataFolderInUseException"/> when a writer holds the folder.
    /// </summary>
    public static DataFolderLock? AcquireShared(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            // Any FileShare other than None is a shared advisory lock on Unix.
            return new DataFolderLock(new FileStream(Path.Combine(folder, FileName), FileMode.Open, FileAccess.Read, FileShare.Read), folder);
        }
        catch (IOException ex) when (IsLockConflict(ex))
        {
            throw new DataFolderInUseException(folder, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reading stays safe without it: SQLite's own locks keep a read consistent.
            return null;
        }
    }

    /// <summary>The exception that tells a person why the folder cannot be used: in use, read-only, or the system's reason.</summary>
    internal static IOException Explain(string folder, Exception ex) => ex switch
    {
        IOException io when IsLockConflict(io) => new DataFolderInUseException(folder, ex),
        IOException io when IsReadOnlyFileSystem(io) => new DataFolderReadOnlyException(folder, ex),
        UnauthorizedAccessException => new IOException($"BlockQuorvel cannot use the data folder {folder}: permission denied ({ex.Message})", ex),
        _ => new IOException($"BlockQuorvel cannot use the data folder {folder}: {ex.Message}", ex),
    };

    /// <summary>True when the error is another process's lock or open file.</summary>
    internal static bool IsLockConflict(IOException ex) =>
        OperatingSystem.IsWindows()
            ? (ex.HResult & 0xFFFF) is ErrorSharingViolation or ErrorLockViolation
            : ex.HResult == (OperatingSystem.IsLinux() ? LinuxWouldBlock : BsdWouldBlock);

    /// <summary>True when the error is a write to a file system mounted read-only (or write-protected media).</summary>
    internal static bool IsReadOnlyFileSystem(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) == ErrorWriteProtect : ex.HResult == UnixReadOnlyFileSystem;

    public void Dispose() => _stream.Dispose();
}
