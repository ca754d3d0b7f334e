using Bundles;

namespace ContentBuilder.Tests;

/// <summary>The face-paint bundle drawn once for the tests that read it, written to a temporary folder as the build writes it.</summary>
public sealed class BuiltBundle : IDisposable
{
    public BuiltBundle()
    {
        Folder = Path.Combine(Path.GetTempPath(), "built-bundle-" + Guid.NewGuid().ToString("N"));
        Hash = Build(Folder);
        File = System.IO.File.ReadAllBytes(Path.Combine(Folder, "facepaintbundle"));
        Bundle = ContentBundle.Open(File, "facepaintbundle");
    }

    public string Folder { get; }
    public BundleHash Hash { get; }
    public byte[] File { get; }
    public ContentBundle Bundle { get; }

    public static BundleHash Build(string folder)
    {
        var content = new BundleContent("facepaintbundle");
        var sources = ContentSources.Find();
        foreach (var drawer in ContentDrawers.All) drawer.Draw(content, sources);
        Directory.CreateDirectory(folder);
        return content.WriteFolder(folder).Hash;
    }

    public void Dispose()
    {
        // An IOException leaves the folder behind instead of failing the test run.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
