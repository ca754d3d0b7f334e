namespace Engine.Storage;

/// <summary>
/// Files written all or nothing under a name no other file has. The bytes go to a hidden temporary file in the
/// target folder, are synced to disk, and only then get their name (linked without replacing, so two writers never
/// take the same one); a write that fails removes its temporary file, so no partial file ever carries a final name.
/// </summary>
internal static class UniqueFile
{
    /// <summary>Writes folder/stem.ext, or stem-2.ext, stem-3.ext ... when that is taken; returns its path.</summary>
    public static string Write(string folder, string stem, string extension, Action<Stream> write)
    {
        var temporary = Path.Combine(folder, $".{stem}.{Guid.NewGuid():N}.part");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            return Publish(temporary, folder, stem, extension);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>The name a file gets as the <paramref name="index"/>-th of its stem (counting from 1).</summary>
    public static string NameOf(string stem, string extension, int index) => index <= 1 ? stem + extension : $"{stem}-{index}{extension}";

    /// <summary>Gives a complete file in <paramref name="folder"/> the first free name of its stem.</summary>
    public static string Publish(string file, string folder, string stem, string extension)
    {
        for (var i = 1; ; i++)
        {
            var path = Path.Combine(folder, NameOf(stem, extension, i));
            if (File.Exists(path) || Directory.Exists(path)) continue;
            try
            {
                // Without overwriting, a move within one file system links the new name and never replaces a file.
                File.Move(file, path, overwrite: false);
                return path;
            }
            catch (IOException) when (File.Exists(path) || Directory.Exists(path)) { }
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
