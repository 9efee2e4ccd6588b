namespace BlockQuorvel.Server.Storage;

/// <summary>
/// Holds the data folder for one server process: a second server started on the same folder is
/// refused at start instead of sharing the database with the first one.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    /// <summary>File name of the lock inside the data folder.</summary>
    public const string FileName = "blockquorvel.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder; throws <see cref="IOException"/> with a message for the operator when another process holds it.</summary>
    public static DataFolderLock Acquire(string dataDirectory)
    {
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            var file = new FileStream(path, options);
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (IOException ex) when (IsHeldByAnother(ex))
        {
            throw new IOException(
                $"the data folder {Path.GetDirectoryName(path)} is in use by another BlockQuorvel server (its process id is in {FileName}); stop it first or start this one with another --data folder.", ex);
        }
    }

    public void Dispose() => _file.Dispose();

    // The lock is taken by another process: a sharing violation on Windows, "would block" (as the
    // system's error number) elsewhere. Any other failure (a read-only folder) is reported as it is.
    private static bool IsHeldByAnother(IOException error) => OperatingSystem.IsWindows()
        ? (error.HResult & 0xFFFF) == 32
        : error.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);
}
