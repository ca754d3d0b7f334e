using System.Runtime.InteropServices;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace ClubServer.Hosting;

/// <summary>
/// The content folder as the web sees it: only regular files whose real path, with every symbolic link followed,
/// lies inside the folder. A link to the signing key or to a device is not there at all.
/// </summary>
internal sealed partial class ContentFiles : IFileProvider
{
    private readonly PhysicalFileProvider _folder;
    private readonly string _realRoot;

    public ContentFiles(string root)
    {
        _folder = new PhysicalFileProvider(Path.GetFullPath(root));
        _realRoot = RealPath(_folder.Root) ?? throw new DirectoryNotFoundException($"The content folder {root} does not exist.");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = _folder.GetFileInfo(subpath);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null) return new NotFoundFileInfo(subpath);
        var real = RealPath(file.PhysicalPath);
        if (real is null || !IsInside(real) || !IsRegularFile(real)) return new NotFoundFileInfo(subpath);
        // The target's own length and time, not the link's.
        return new Microsoft.Extensions.FileProviders.Physical.PhysicalFileInfo(new FileInfo(real));
    }

    // Nothing lists the folder; a listing would name files the rules above keep out.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>True when <paramref name="path"/> is inside the real content folder, or is it (for a root that is itself a link).</summary>
    private bool IsInside(string path) =>
        path.StartsWith(_realRoot.EndsWith(Path.DirectorySeparatorChar) ? _realRoot : _realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
            return File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.ReparsePoint) ? null : Path.GetFullPath(path);
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    private static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return File.Exists(path);
        // The runtime's own status record: {int flags; int mode; ...}, the mode's type bits as in stat(2).
        Span<byte> status = stackalloc byte[512];
        return SystemNative_Stat(path, ref MemoryMarshal.GetReference(status)) == 0
            && (BitConverter.ToInt32(status[4..8]) & FileTypeMask) == RegularFileType;
    }

    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc")]
    private static partial void free(IntPtr pointer);

    [LibraryImport("libSystem.Native", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SystemNative_Stat(string path, ref byte status);
}
