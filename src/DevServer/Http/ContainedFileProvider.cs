using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Embervale.DevServer.Http;

/// <summary>
/// A file provider that serves only regular files whose real location is inside the content folder: a symbolic
/// link that leads out of it reads as missing.
/// </summary>
internal sealed class ContainedFileProvider(PhysicalFileProvider inner, string root) : IFileProvider
{
    private readonly string _root = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;

    public IFileInfo GetFileInfo(string subpath)
    {
        // A path that goes on past a file's name ("catalog.hash/") names no file, although the system's look-up
        // of it may still report the file and then fail to open it.
        if (subpath.EndsWith('/') || subpath.EndsWith('\\'))
        {
            return new NotFoundFileInfo(subpath);
        }

        var file = inner.GetFileInfo(subpath);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath == null)
        {
            return new NotFoundFileInfo(subpath);
        }

        var info = new FileInfo(file.PhysicalPath);
        if (info.LinkTarget != null || !IsInside(info.FullName))
        {
            return new NotFoundFileInfo(subpath);
        }

        for (var dir = info.Directory; dir != null && IsBelowRoot(dir.FullName); dir = dir.Parent)
        {
            if (dir.LinkTarget != null)
            {
                return new NotFoundFileInfo(subpath);
            }
        }

        return file;
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private bool IsInside(string fullPath) => fullPath.StartsWith(_root, StringComparison.Ordinal);

    private bool IsBelowRoot(string directory) =>
        IsInside(Path.TrimEndingDirectorySeparator(directory) + Path.DirectorySeparatorChar) && directory.Length + 1 > _root.Length;
}
