using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace ClubServer.Hosting;

/// <summary>
/// The content folder as the web sees it: only regular files whose real path, with every symbolic link followed,
/// lies inside the folder, and that are none of the services' own files (the database, its log, the key) under
/// another name: a link to the signing key, a hard link to the database or a device is not there at all.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "It lives as long as the web app that serves it, and nothing here asks the folder to watch for changes.")]
internal sealed class ContentFiles : IFileProvider
{
    private readonly PhysicalFileProvider _folder;
    private readonly string _realRoot;
    private readonly IReadOnlyList<string> _kept;

    /// <param name="kept">The services' own files, which no name in the folder may serve (they may not exist yet).</param>
    public ContentFiles(string root, IReadOnlyList<string> kept)
    {
        _folder = new PhysicalFileProvider(Path.GetFullPath(root));
        _realRoot = FileIdentity.RealPath(_folder.Root) ?? throw new DirectoryNotFoundException($"The content folder {root} does not exist.");
        _kept = kept;
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = _folder.GetFileInfo(subpath);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null) return new NotFoundFileInfo(subpath);
        var real = FileIdentity.RealPath(file.PhysicalPath);
        if (real is null || !IsInside(real) || !FileIdentity.IsRegularFile(real) || IsKept(real)) return new NotFoundFileInfo(subpath);
        // The target's own length and time, not the link's.
        return new Microsoft.Extensions.FileProviders.Physical.PhysicalFileInfo(new FileInfo(real));
    }

    // Nothing lists the folder; a listing would name files the rules above keep out.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>True when <paramref name="path"/> is inside the real content folder, or is it (for a root that is itself a link).</summary>
    private bool IsInside(string path) =>
        path.StartsWith(_realRoot.EndsWith(Path.DirectorySeparatorChar) ? _realRoot : _realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // Asked on every request: the log files come and go, and a new one gets a new inode.
    private bool IsKept(string path)
    {
        if (FileIdentity.Of(path) is not { } served) return false;
        return _kept.Any(kept => FileIdentity.Of(kept) == served);
    }
}
