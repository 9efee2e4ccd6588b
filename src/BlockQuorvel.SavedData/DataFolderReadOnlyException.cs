namespace BlockQuorvel.SavedData;

/// <summary>The data folder is on a file system mounted read-only: the game cannot keep anything there.</summary>
public sealed class DataFolderReadOnlyException : IOException
{
    public DataFolderReadOnlyException(string folder, Exception? inner = null)
        : base($"BlockQuorvel cannot write to the data folder {folder}: its file system is read-only. Choose another folder with --data-dir DIR.", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
