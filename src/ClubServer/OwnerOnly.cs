namespace ClubServer;

/// <summary>Folders and files that hold the services' secrets and data: readable and writable by their owner alone.</summary>
public static class OwnerOnly
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder, its owner's only, when missing; a folder that exists is left as it is (it may be shared on purpose).</summary>
    public static void Folder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // Each folder made here, from the first that was missing down, is the owner's only.
        var missing = new Stack<string>();
        for (var folder = Path.GetFullPath(path); !Directory.Exists(folder); folder = Path.GetDirectoryName(folder)!) missing.Push(folder);
        foreach (var folder in missing)
        {
            Directory.CreateDirectory(folder, FolderMode);
            // The process's umask may have taken bits away; it cannot have added any.
            if (File.GetUnixFileMode(folder) != FolderMode) File.SetUnixFileMode(folder, FolderMode);
        }
    }

    /// <summary>
    /// The services' data folder: created its owner's only when missing; an existing one that every user may write
    /// (such as /tmp) is refused, since others could plant or swap the key and database files there.
    /// </summary>
    /// <exception cref="ArgumentException">The folder exists and other users may write it.</exception>
    public static void DataFolder(string path)
    {
        Folder(path);
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if (mode.HasFlag(UnixFileMode.OtherWrite))
            throw new ArgumentException($"The data folder {Path.GetFullPath(path)} can be written by every user (mode {Convert.ToString((int)mode, 8)}); give the services a folder of their own.");
    }

    /// <summary>Makes each of these files that exists its owner's only; with <paramref name="createFirst"/>, the first is created empty when missing.</summary>
    public static void Files(bool createFirst, params string[] paths)
    {
        if (OperatingSystem.IsWindows()) return;
        if (createFirst && !File.Exists(paths[0]))
            new FileStream(paths[0], new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = FileMode }).Dispose();
        foreach (var path in paths)
            if (File.Exists(path) && File.GetUnixFileMode(path) != FileMode) File.SetUnixFileMode(path, FileMode);
    }
}
