using Engine.Core;

namespace Engine.Storage;

/// <summary>The persistent data folder: the program's folder under the user's XDG data folder unless another is given; created on first use.</summary>
public static class DataFolder
{
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, ProgramFiles.Name);
    }

    /// <summary>Returns the full path of the folder, creating it when it does not exist.</summary>
    public static string Ensure(string? path)
    {
        var full = Path.GetFullPath(path ?? DefaultPath());
        Directory.CreateDirectory(full);
        return full;
    }
}
