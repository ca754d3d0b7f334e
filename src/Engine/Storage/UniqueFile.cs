namespace Engine.Storage;

/// <summary>File names that no other file has, claimed by creating the file, so two writers never pick the same one.</summary>
internal static class UniqueFile
{
    /// <summary>Creates an empty file folder/stem.ext, or stem_1.ext, stem_2.ext ... when that is taken; returns its path.</summary>
    public static string Reserve(string folder, string stem, string extension)
    {
        for (var i = 0; ; i++)
        {
            var path = Path.Combine(folder, i == 0 ? stem + extension : $"{stem}_{i}{extension}");
            try
            {
                using (new FileStream(path, FileMode.CreateNew)) { }
                return path;
            }
            catch (IOException) when (File.Exists(path)) { }
        }
    }
}
