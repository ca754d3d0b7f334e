namespace ClubModule.Host;

/// <summary>
/// The user's pictures folder as the desktop names it (XDG user dirs): XDG_PICTURES_DIR in
/// $XDG_CONFIG_HOME/user-dirs.dirs (default ~/.config), else ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    public static string Find() => Find(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Find(Func<string, string?> environment, string fallbackHome)
    {
        var home = environment("HOME") is { Length: > 0 } h ? h : fallbackHome;
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        var named = File.Exists(file) ? Parse(File.ReadAllLines(file), home) : null;
        return named ?? Path.Combine(home, "Pictures");
    }

    /// <summary>
    /// Reads XDG_PICTURES_DIR from the file's lines: a quoted absolute path or one starting with $HOME. A folder set to
    /// the home itself means the user switched it off, and any other form is not trusted.
    /// </summary>
    public static string? Parse(IEnumerable<string> lines, string home)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..];
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"").Replace("\\\\", "\\");
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            else if (!value.StartsWith('/')) return null;
            var full = Path.GetFullPath(value);
            return full.TrimEnd('/') == Path.GetFullPath(home).TrimEnd('/') ? null : full;
        }
        return null;
    }

    /// <summary>
    /// Writes a copy under a name of its own (club-DATE-TIME.png, with -2, -3 ... when taken); an existing file is never
    /// replaced. Returns the file's path.
    /// </summary>
    public static string SaveCopy(byte[] png, string folder, DateTime now, string prefix = "club")
    {
        Directory.CreateDirectory(folder);
        var stem = $"{prefix}-{now:yyyy-MM-dd-HHmmss}";
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(png);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 1000)
            {
            }
        }
    }
}
