namespace ClubServer;

/// <summary>Folders and files that hold the services' secrets and data: readable and writable by their owner alone.</summary>
public static class OwnerOnly
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder when missing and makes it its owner's only.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        if (File.GetUnixFileMode(path) != FolderMode) File.SetUnixFileMode(path, FolderMode);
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
