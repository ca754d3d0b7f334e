using System.Globalization;
using System.Text;
using ContentBuilder.Drawing;
using SkiaSharp;
using static ContentBuilder.Drawing.ClubColors;

namespace ContentBuilder.Drawers;

/// <summary>
/// The flat 2D face texture the AR screen lays over the face in the camera image ("assets/resources/NAME.png") and its
/// landmark file ("assets/resources/NAME.txt": the texture's width and height, then the 68 landmarks in its pixels,
/// origin top-left, one "x,y" per line). The texture uses the face mesh's layout, so the landmarks are the layout's own.
/// </summary>
public sealed class Face2DPaints : IContentDrawer
{
    public const int TextureSize = 512;
    public const string Name = "face2d_star";

    public void Draw(BundleContent bundle, ContentSources sources)
    {
        var face = new FaceLayout(TextureSize);
        using var texture = Texture(face);
        bundle.AddPng($"assets/resources/{Name}.png", texture);
        bundle.AddText($"assets/resources/{Name}.txt", LandmarkFile(face));
    }

    /// <summary>The landmark file of a texture drawn on this layout.</summary>
    public static string LandmarkFile(FaceLayout face)
    {
        var text = new StringBuilder();
        text.Append(face.Size).Append(',').Append(face.Size).Append('\n');
        for (var k = 0; k < 68; k++)
        {
            var p = face.At(k);
            text.Append(p.X.ToString("0.##", CultureInfo.InvariantCulture)).Append(',')
                .Append(p.Y.ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    // A gold star with a navy edge in the middle of the forehead, between the brows and the hairline, as a match-day
    // sticker: small enough to sit with any of the paints and the helmet's visor.
    public static SKImage Texture(FaceLayout f)
    {
        using var canvas = new Canvas(f.Size, f.Size);
        var c = canvas.Sk;
        var unit = f.EyeSpan;
        var brows = FaceLayout.Lerp(f.At(21), f.At(22), 0.5f);
        var centre = brows + new SKPoint(0, -unit * 0.3f);
        using (var halo = Shapes.Star(centre.X, centre.Y, unit * 0.2f))
        using (var white = Canvas.Fill(White.WithAlpha(220), blur: unit * 0.01f))
            c.DrawPath(halo, white);
        using var star = Shapes.Star(centre.X, centre.Y, unit * 0.16f);
        using var fill = Canvas.Gradient(new SKPoint(centre.X, centre.Y - unit * 0.16f), new SKPoint(centre.X, centre.Y + unit * 0.16f), Gold, DeepGold);
        using var edge = Canvas.Stroke(Navy, unit * 0.02f);
        c.DrawPath(star, fill);
        c.DrawPath(star, edge);
        return canvas.Snapshot();
    }
}
