namespace BlockQuorvel.SavedData;

/// <summary>Another copy of the game or of the tool is using the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder, Exception? inner = null)
        : base($"BlockQuorvel is already running with the data folder {folder}. Close the other copy and try again.", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
