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
    public const string Name = "face2d_sheen";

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

    // The soft sheen of fresh face paint where light catches a face: the forehead, the bridge of the nose and the
    // cheekbones. It is light, not a motif, so it sits over every paint (and bare skin) without doubling or hiding any
    // of their own shapes.
    public static SKImage Texture(FaceLayout f)
    {
        using var canvas = new Canvas(f.Size, f.Size);
        var c = canvas.Sk;
        var unit = f.EyeSpan;
        var brows = FaceLayout.Lerp(f.At(21), f.At(22), 0.5f);
        Glow(c, brows + new SKPoint(0, -unit * 0.32f), unit * 0.42f, unit * 0.16f, 0, 58);
        Glow(c, FaceLayout.Lerp(f.At(28), f.At(30), 0.45f), unit * 0.07f, unit * 0.26f, 0, 50);
        foreach (var left in new[] { true, false })
        {
            var bone = FaceLayout.Lerp(f.Cheek(left), f.At(left ? 36 : 45), 0.35f);
            Glow(c, bone, unit * 0.22f, unit * 0.09f, left ? 0.35f : -0.35f, 46);
        }
        return canvas.Snapshot();
    }

    /// <summary>A white ellipse fading from <paramref name="alpha"/> at its centre to nothing at its rim, turned by <paramref name="turn"/> radians.</summary>
    private static void Glow(SKCanvas c, SKPoint centre, float radiusX, float radiusY, float turn, byte alpha)
    {
        c.Save();
        c.Translate(centre.X, centre.Y);
        c.RotateRadians(turn);
        c.Scale(radiusX, radiusY);
        using var shade = SKShader.CreateRadialGradient(SKPoint.Empty, 1, [White.WithAlpha(alpha), White.WithAlpha((byte)(alpha / 3)), White.WithAlpha(0)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shade, IsAntialias = true };
        c.DrawCircle(0, 0, 1, paint);
        c.Restore();
    }
}
