using System.Runtime.InteropServices;

namespace ClubServer.Hosting;

/// <summary>What a path really names: its real path with every symbolic link resolved, and the file's device and inode.</summary>
internal static partial class FileIdentity
{
    /// <summary>The real path of an existing file or folder; null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
            return Path.Exists(path) ? new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path) : null;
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

    /// <summary>
    /// The real path of a file that may not exist yet: the deepest part that exists resolved, the rest appended
    /// (a file created there later lands exactly at the result).
    /// </summary>
    public static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        var missing = new Stack<string>();
        for (var existing = full; ; existing = Path.GetDirectoryName(existing)!)
        {
            if (RealPath(existing) is { } real) return missing.Aggregate(real, Path.Combine);
            if (Path.GetDirectoryName(existing) is null) return full;
            missing.Push(Path.GetFileName(existing));
        }
    }

    /// <summary>The device and inode of the file a path names (links followed); null when it does not exist. Hard links share them.</summary>
    public static (long Device, long Inode)? Of(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        Span<byte> status = stackalloc byte[StatusSize];
        if (SystemNative_Stat(path, ref MemoryMarshal.GetReference(status)) != 0) return null;
        return (BitConverter.ToInt64(status[DeviceOffset..]), BitConverter.ToInt64(status[InodeOffset..]));
    }

    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return File.Exists(path);
        Span<byte> status = stackalloc byte[StatusSize];
        return SystemNative_Stat(path, ref MemoryMarshal.GetReference(status)) == 0
            && (BitConverter.ToInt32(status[ModeOffset..]) & FileTypeMask) == RegularFileType;
    }

    // The runtime's own status record: {int flags; int mode; uint uid, gid; long size; six times; long birth time,
    // its nanoseconds; long device; long rdev; long inode; ...}, the mode's type bits as in stat(2).
    private const int StatusSize = 512;
    private const int ModeOffset = 4;
    private const int DeviceOffset = 88;
    private const int InodeOffset = 104;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc")]
    private static partial void free(IntPtr pointer);

    [LibraryImport("libSystem.Native", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SystemNative_Stat(string path, ref byte status);
}
