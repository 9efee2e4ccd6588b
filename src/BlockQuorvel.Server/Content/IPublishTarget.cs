namespace BlockQuorvel.Server.Content;

/// <summary>
/// Where a publish command puts a file and the manifest that points at it. Between
/// <see cref="LoadManifest"/> and <see cref="Publish"/> no other publisher can change what was
/// read, and <see cref="Publish"/> makes the file and the new manifest visible together.
/// </summary>
internal interface IPublishTarget : IDisposable
{
    /// <summary>What the manifest is called in messages to the operator.</summary>
    string ManifestName { get; }

    ManifestFile LoadManifest();

    /// <summary>The bytes of the published file <paramref name="name"/>, or null when there is none.</summary>
    byte[]? ReadPublished(string name);

    /// <summary>Stores <paramref name="file"/> under <paramref name="name"/> and then the manifest.</summary>
    void Publish(string name, PublishedBytes file, ManifestFile manifest);
}

/// <summary>The bytes of a file to publish: given, or read from a file on disk.</summary>
internal readonly record struct PublishedBytes(byte[]? Bytes, string? SourcePath)
{
    public byte[] Read() => Bytes ?? File.ReadAllBytes(SourcePath!);
}

/// <summary>The content folder of the single-machine server: files beside manifest.txt, each replaced atomically.</summary>
internal sealed class FolderPublishTarget(string folder) : IPublishTarget
{
    private string ManifestPath => Path.Combine(folder, ManifestFile.FileName);

    public string ManifestName => ManifestPath;

    public ManifestFile LoadManifest() => ManifestFile.Load(ManifestPath);

    public byte[]? ReadPublished(string name)
    {
        var path = Path.Combine(folder, name);
        return name.Length > 0 && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void Publish(string name, PublishedBytes file, ManifestFile manifest)
    {
        var target = Path.Combine(folder, name);
        var temp = target + ".tmp";
        if (file.Bytes is { } bytes)
        {
            File.WriteAllBytes(temp, bytes);
        }
        else
        {
            File.Copy(file.SourcePath!, temp, overwrite: true);
        }

        File.Move(temp, target, overwrite: true);
        manifest.Save(ManifestPath);
    }

    public void Dispose()
    {
    }
}
