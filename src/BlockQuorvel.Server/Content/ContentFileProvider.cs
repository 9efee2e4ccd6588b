using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace BlockQuorvel.Server.Content;

/// <summary>
/// The files served under /ota/: regular files inside the content folder only. A symbolic link
/// anywhere below the folder is not followed (it could lead out of the folder, and would be
/// served with the link's length instead of the file's); hidden files are not served either.
/// </summary>
internal sealed class ContentFileProvider(string root) : IFileProvider
{
    private readonly string _root = Path.GetFullPath(root);
    private readonly PhysicalFileProvider _files = new(root);

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = _files.GetFileInfo(subpath);
        return file is { Exists: true, IsDirectory: false, PhysicalPath: { } path } && IsRegularInside(path)
            ? file
            : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => _files.Watch(filter);

    private bool IsRegularInside(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        // The file and every folder between it and the root must be what they claim, not links.
        for (var current = full; current.Length > _root.Length; current = Path.GetDirectoryName(current)!)
        {
            var info = new FileInfo(current);
            if (info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0)
            {
                return false;
            }
        }

        return true;
    }
}
