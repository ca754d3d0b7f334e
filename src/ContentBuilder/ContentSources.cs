namespace ContentBuilder;

/// <summary>The files made by others that the drawers use: the game's font and the packed network models.</summary>
public sealed record ContentSources(string FontFolder, string ModelFolder)
{
    /// <summary>The DejaVu fonts and the packed models, both copied next to this program at build time.</summary>
    public static ContentSources Find() => new(Path.Combine(AppContext.BaseDirectory, "fonts"), Path.Combine(AppContext.BaseDirectory, "models"));

    public string Font(string fileName)
    {
        var path = Path.Combine(FontFolder, fileName);
        if (!File.Exists(path)) throw new FileNotFoundException($"no font {fileName} in {FontFolder}", path);
        return path;
    }

    public string Model(string fileName)
    {
        var path = Path.Combine(ModelFolder, fileName);
        if (!File.Exists(path)) throw new FileNotFoundException($"no model {fileName} in {ModelFolder} (the face-tracking build packs it)", path);
        return path;
    }
}
