using Engine.Rendering;

namespace Engine.Storage;

/// <summary>
/// The desktop's photo gallery: pictures go to the user's Pictures folder and videos to the Videos folder, as the
/// XDG user-dirs file names them (~/Pictures and ~/Videos when it does not), each under a name no other file has.
/// An album is a folder inside them. XDG_PICTURES_DIR and XDG_VIDEOS_DIR in the environment, when they hold an
/// absolute path, come before the file (a desktop session exports them so).
/// </summary>
public static class Gallery
{
    public const string PicturesKey = "XDG_PICTURES_DIR";
    public const string VideosKey = "XDG_VIDEOS_DIR";

    public static string PicturesFolder() => UserFolder(PicturesKey, "Pictures");

    public static string VideosFolder() => UserFolder(VideosKey, "Videos");

    /// <summary>Writes the picture as PNG; returns the file's path.</summary>
    public static string SavePicture(Texture texture, string album = "", string prefix = "IMG") =>
        SavePng(texture.EncodeToPng(), AlbumFolder(PicturesFolder(), album), $"{prefix}_{DateTime.Now:yyyyMMdd_HHmmss}");

    /// <summary>Writes encoded PNG bytes into a folder as stem.png, or stem_1.png ... when taken; returns the file's path.</summary>
    public static string SavePng(byte[] png, string folder, string stem)
    {
        Directory.CreateDirectory(folder);
        var path = UniqueFile.Reserve(folder, stem, ".png");
        File.WriteAllBytes(path, png);
        return path;
    }

    /// <summary>Copies (or moves) a video file into the gallery; returns the new path.</summary>
    public static string SaveVideo(string path, string album = "", bool copy = true, string prefix = "VID")
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no video at {path}", path);
        var extension = Path.GetExtension(path) is { Length: > 0 } e ? e : ".mp4";
        var target = ReserveFile(AlbumFolder(VideosFolder(), album), prefix, extension);
        if (copy) File.Copy(path, target, overwrite: true);
        else File.Move(path, target, overwrite: true);
        return target;
    }

    /// <summary>The folder the user-dirs file gives for a key, with $HOME expanded; the default under the home folder otherwise.</summary>
    public static string UserFolder(string key, string fallback)
    {
        var home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var exported = Environment.GetEnvironmentVariable(key);
        var folder = exported is { Length: > 0 } && Path.IsPathRooted(exported) ? Path.GetFullPath(exported)
            : ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), key, home) ?? Path.Combine(home, fallback);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The value of one line KEY="$HOME/..." or KEY="/absolute" of a user-dirs file; anything else (relative paths,
    /// other variables, a value that is just the home folder, which means the folder is switched off) is ignored.
    /// </summary>
    internal static string? ReadUserDirs(string file, string key, string home)
    {
        if (!File.Exists(file)) return null;
        foreach (var raw in File.ReadLines(file))
        {
            var line = raw.Trim();
            if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            value = value[1..^1].Replace("\\\"", "\"");
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            if (!Path.IsPathRooted(value) || value.Contains('$')) continue;
            var full = Path.GetFullPath(value);
            if (full.TrimEnd('/') == Path.GetFullPath(home).TrimEnd('/')) continue;
            return full;
        }
        return null;
    }

    /// <summary>An album is one folder name; anything that would leave the gallery is not an album.</summary>
    private static string AlbumFolder(string gallery, string album)
    {
        if (string.IsNullOrWhiteSpace(album)) return gallery;
        var name = string.Concat(album.Trim().Split(Path.GetInvalidFileNameChars()));
        if (name.Length == 0 || name == "." || name == "..") return gallery;
        var folder = Path.Combine(gallery, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string ReserveFile(string folder, string prefix, string extension) =>
        UniqueFile.Reserve(folder, $"{prefix}_{DateTime.Now:yyyyMMdd_HHmmss}", extension);
}
