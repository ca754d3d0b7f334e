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
    public const string Name = "face2d_chevrons";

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

    // Gold chevrons under each eye over a navy one, pointing to the temples, and a white dot on the chin.
    public static SKImage Texture(FaceLayout f)
    {
        using var canvas = new Canvas(f.Size, f.Size);
        var c = canvas.Sk;
        var unit = f.EyeSpan;
        foreach (var left in new[] { true, false })
        {
            var side = left ? -1f : 1f;
            var cheek = f.Cheek(left);
            for (var i = 0; i < 2; i++)
            {
                var lift = i * unit * 0.27f;
                using var chevron = new SKPath();
                chevron.MoveTo(cheek.X - side * unit * 0.2f, cheek.Y - unit * 0.05f - lift);
                chevron.LineTo(cheek.X + side * unit * 0.22f, cheek.Y + unit * 0.06f - lift);
                chevron.LineTo(cheek.X - side * unit * 0.2f, cheek.Y + unit * 0.17f - lift);
                using var stroke = Canvas.Stroke(i == 0 ? Navy : Gold, unit * 0.09f, blur: unit * 0.006f);
                stroke.StrokeJoin = SKStrokeJoin.Miter;
                c.DrawPath(chevron, stroke);
            }
        }
        var chin = FaceLayout.Lerp(f.At(8), f.At(57), 0.45f);
        using (var dot = Canvas.Fill(White)) c.DrawCircle(chin, unit * 0.06f, dot);
        f.Finish(c, edge: f.Size * 0.018f);
        return canvas.Snapshot();
    }
}
