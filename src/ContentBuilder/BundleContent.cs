using Bundles;
using ContentKit;
using SkiaSharp;

namespace ContentBuilder;

/// <summary>The assets of one bundle as the drawers add them; written as the bundle file and its folder's manifest.</summary>
public sealed class BundleContent(string bundleName)
{
    // The club's content folder and bundle mark, which the game and the club services read.
    static BundleContent()
    {
        BundleSettings.PlatformFolder = ContentFolder.PlatformFolder;
        BundleSettings.Magic = ContentFolder.BundleMagic;
    }

    private readonly ContentBundleWriter _writer = new();

    public string BundleName { get; } = bundleName;

    public int Count => _writer.Count;

    public void AddPng(string name, SKImage image) => AddPicture(name, Png(image));

    /// <summary>Photos without transparency go as JPEG: a fifth of the PNG's size.</summary>
    public void AddJpeg(string name, SKImage image) => AddPicture(name, Jpeg(image));

    public static byte[] Png(SKImage image) => Encode(image, SKEncodedImageFormat.Png, 100);

    public static byte[] Jpeg(SKImage image) => Encode(image, SKEncodedImageFormat.Jpeg, 88);

    public void AddPicture(string name, byte[] encoded) => _writer.AddPicture(name, encoded);

    public void AddText(string name, string text) => _writer.AddText(name, text);

    public void AddBytes(string name, byte[] data) => _writer.AddBytes(name, data);

    /// <summary>Writes the bundle and the manifest bundle ("Android") that lists it into a folder; returns the bundle's hash.</summary>
    public (BundleHash Hash, long Length) WriteFolder(string folder)
    {
        var file = _writer.ToBytes();
        var hash = ContentBundle.HashOf(file);
        AtomicFile.WriteIfChanged(Path.Combine(folder, BundleName), file);
        var manifest = new BundleManifest([(BundleName, hash, file.LongLength)]).ToBundle().ToBytes();
        AtomicFile.WriteIfChanged(Path.Combine(folder, BundleSettings.PlatformFolder), manifest);
        return (hash, file.LongLength);
    }

    private static byte[] Encode(SKImage image, SKEncodedImageFormat format, int quality)
    {
        using var data = image.Encode(format, quality) ?? throw new InvalidOperationException($"SkiaSharp could not encode a {format} picture");
        return data.ToArray();
    }
}
