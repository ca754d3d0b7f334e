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

    /// <summary>Writes the picture as PNG; returns the file's path. Throws <see cref="SaveException"/> saying why it could not.</summary>
    public static string SavePicture(Texture texture, string album = "", string prefix = "IMG") => SavePicture(texture.EncodeToPng(), album, prefix);

    /// <summary>Writes encoded PNG bytes as a new picture (any thread); returns the file's path.</summary>
    public static string SavePicture(byte[] png, string album = "", string prefix = "IMG") =>
        Save(() => AlbumFolder(PicturesFolder, album), folder => SavePng(png, folder, Stem(prefix)));

    /// <summary>
    /// Writes encoded PNG bytes into a folder as stem.png, or stem-2.png ... when taken, all or nothing; returns the
    /// file's path. Throws <see cref="SaveException"/> saying why it could not.
    /// </summary>
    public static string SavePng(byte[] png, string folder, string stem) =>
        Save(() => Ensure(folder), f => UniqueFile.Write(f, stem, ".png", s => s.Write(png)));

    /// <summary>
    /// Copies (or moves) a video file into the gallery, all or nothing: the copy is complete and synced before it
    /// gets its name, and a failed copy leaves nothing in the gallery. Returns the new path; throws
    /// <see cref="SaveException"/> saying why it could not (the original is then still where it was).
    /// </summary>
    public static string SaveVideo(string path, string album = "", bool copy = true, string prefix = "VID")
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no video at {path}", path);
        var extension = Path.GetExtension(path) is { Length: > 0 } e ? e : ".mp4";
        var target = Save(() => AlbumFolder(VideosFolder, album), folder => UniqueFile.Write(folder, Stem(prefix), extension, s =>
        {
            using var source = File.OpenRead(path);
            source.CopyTo(s, 1 << 20);
        }));
        if (!copy) UniqueFile.TryDelete(path);
        return target;
    }

    /// <summary>Runs a save into a folder; any failure, the folder's own included, becomes a <see cref="SaveException"/>.</summary>
    private static string Save(Func<string> folder, Func<string, string> write)
    {
        string? target = null;
        try
        {
            target = folder();
            return write(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw SaveException.From(e, target ?? "");
        }
    }

    private static string Ensure(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw SaveException.From(e, folder);
        }
    }

    /// <summary>The folder the user-dirs file gives for a key, with $HOME expanded; the default under the home folder otherwise.</summary>
    public static string UserFolder(string key, string fallback)
    {
        var home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var exported = Environment.GetEnvironmentVariable(key);
        var folder = exported is { Length: > 0 } && Path.IsPathRooted(exported) ? Path.GetFullPath(exported)
            : ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), key, home) ?? Path.Combine(home, fallback);
        return Ensure(folder);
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
    private static string AlbumFolder(Func<string> galleryFolder, string album)
    {
        var gallery = galleryFolder();
        if (string.IsNullOrWhiteSpace(album)) return gallery;
        var name = string.Concat(album.Trim().Split(Path.GetInvalidFileNameChars()));
        if (name.Length == 0 || name == "." || name == "..") return gallery;
        return Ensure(Path.Combine(gallery, name));
    }

    private static string Stem(string prefix) => $"{prefix}_{DateTime.Now:yyyyMMdd_HHmmss}";
}
