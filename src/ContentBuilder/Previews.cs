/*
 * Reads the built bundle back from disk, writes out its picture assets, then lays each paint's
 * packed texture over a skin-coloured face shape and saves the result as PNG.
 */
using Bundles;
using ContentBuilder.Drawing;
using SkiaSharp;

namespace ContentBuilder;

/// <summary>Writes every picture of a built bundle as a file, and each paint over a plain face, for a person to look at.</summary>
public static class Previews
{
    /// <summary>
    /// The preview folder must already exist, since nothing here creates it; existing files of the
    /// same name are overwritten.
    /// </summary>
    public static void Write(string bundleFolder, string previewFolder)
    {
        var bundle = ContentBundle.Load(Path.Combine(bundleFolder, "facepaintbundle"));
        foreach (var name in bundle.AssetNames)
        {
            // Slashes become underscores to keep the output flat: assets/images/a.png is written
            // as assets_images_a.png.
            var path = Path.Combine(previewFolder, name.Replace('/', '_'));
            if (bundle.KindOf(name) == ContentAssetKind.Picture) File.WriteAllBytes(path, bundle.LoadBytes(name)!);
        }
        var face = new FaceLayout(1024);
        foreach (var paint in Drawers.FacePaints.All)
        {
            using var canvas = new Canvas(1024, 1024);
            // The eyes and open mouth are holes in this path, so they stay transparent.
            using (var skin = Canvas.Fill(ClubColors.Skin))
            using (var coverage = face.Coverage())
                canvas.Sk.DrawPath(coverage, skin);
            using var texture = SKImage.FromEncodedData(bundle.LoadBytes($"assets/resources/{paint.Name}.png")!);
            // Drawn unscaled, so paint and face line up only while the texture is also 1024 pixels
            // square.
            canvas.Sk.DrawImage(texture, 0, 0);
            using var data = canvas.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(previewFolder, $"face_{paint.Name}.png"), data.ToArray());
        }
    }
}
