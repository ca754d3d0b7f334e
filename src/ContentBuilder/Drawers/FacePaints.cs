using ContentBuilder.Drawing;
using SkiaSharp;
using static ContentBuilder.Drawing.ClubColors;

namespace ContentBuilder.Drawers;

/// <summary>
/// The match-day face paints, each drawn on our face mesh's texture layout ("assets/resources/NAME.png") with its
/// icon ("assets/images/mask_icons/NAME_icon.png"). Listed in the order the catalogue offers them.
/// </summary>
public sealed class FacePaints : IContentDrawer
{
    public const int TextureSize = 1024;
    public const int IconSize = 256;

    /// <summary>A paint; one that <paramref name="FillsToTheRim"/> is a field the face's rim cuts (a flag, a mask band), the others are motifs kept inside the face.</summary>
    public sealed record Paint(string Name, Action<SKCanvas, FaceLayout> Draw, bool FillsToTheRim = false);

    public static IReadOnlyList<Paint> All { get; } =
    [
        new("stripes", CheekStripes),
        new("flag", Flag, FillsToTheRim: true),
        new("crest", CheekCrest),
        new("stars", Stars),
        new("halves", Halves, FillsToTheRim: true),
        new("warrior", Warrior, FillsToTheRim: true),
    ];

    /// <summary>
    /// How far inside the face's rim a motif stays, in eye spans: clear of the rim's fade, and of the sides of the face
    /// that a turned head shows edge-on.
    /// </summary>
    public const float RimMargin = 0.12f;

    public void Draw(BundleContent bundle, ContentSources sources)
    {
        // Drawn side by side, added in the catalogue's order.
        var drawn = All.AsParallel().AsOrdered().Select(paint =>
        {
            using var texture = Texture(paint);
            using var icon = Icon(texture);
            return (paint.Name, Icon: BundleContent.Png(icon), Texture: BundleContent.Png(texture));
        }).ToList();
        foreach (var (name, icon, texture) in drawn)
        {
            bundle.AddPicture($"assets/images/mask_icons/{name}_icon.png", icon);
            bundle.AddPicture($"assets/resources/{name}.png", texture);
        }
    }

    public static SKImage Texture(Paint paint)
    {
        var face = new FaceLayout(TextureSize);
        using var canvas = new Canvas(TextureSize, TextureSize);
        paint.Draw(canvas.Sk, face);
        Grain(canvas.Sk);
        face.Finish(canvas.Sk, edge: TextureSize * 0.018f);
        return canvas.Snapshot();
    }

    /// <summary>Thins the paint a little in a fine sponge pattern, as paint dabbed on skin is never quite even.</summary>
    private static void Grain(SKCanvas c)
    {
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(0.045f, 0.045f, 3, 11f);
        float[] toAlpha =
        [
            0, 0, 0, 0, 0,
            0, 0, 0, 0, 0,
            0, 0, 0, 0, 0,
            0.4f, 0, 0, 0, -0.17f,
        ];
        using var grain = new SKPaint { Shader = noise, BlendMode = SKBlendMode.DstOut, ColorFilter = SKColorFilter.CreateColorMatrix(toAlpha) };
        c.DrawRect(0, 0, TextureSize, TextureSize, grain);
    }

    /// <summary>The paint on a face in a round badge in the club's colours.</summary>
    public static SKImage Icon(SKImage texture)
    {
        using var canvas = new Canvas(IconSize, IconSize);
        var c = canvas.Sk;
        var r = IconSize / 2f;
        using (var badge = Canvas.Gradient(new SKPoint(0, 0), new SKPoint(0, IconSize), Royal, Navy)) c.DrawCircle(r, r, r - 2, badge);
        c.Save();
        using (var clip = new SKPath()) { clip.AddCircle(r, r, r - 6); c.ClipPath(clip, antialias: true); }
        FacePortrait.Draw(c, texture, new SKRect(IconSize * 0.16f, IconSize * 0.17f, IconSize * 0.84f, IconSize * 0.85f), TextureSize);
        c.Restore();
        using (var ring = Canvas.Stroke(Gold, 6)) c.DrawCircle(r, r, r - 4, ring);
        return canvas.Snapshot();
    }

    // Two bold stripes on each cheek, navy over gold, drawn with a finger-wide soft brush.
    private static void CheekStripes(SKCanvas c, FaceLayout f)
    {
        var width = f.EyeSpan * 0.16f;
        foreach (var left in new[] { true, false })
        {
            var cheek = f.Cheek(left);
            var side = left ? -1 : 1;
            for (var i = 0; i < 3; i++)
            {
                var dy = (i - 1) * width * 1.25f;
                var inner = new SKPoint(cheek.X - side * f.EyeSpan * 0.2f, cheek.Y + dy - f.EyeSpan * 0.05f);
                var outer = f.KeepInside(new SKPoint(cheek.X + side * f.EyeSpan * 0.32f, cheek.Y + dy + f.EyeSpan * 0.06f), width * 0.65f, RimMargin * f.EyeSpan);
                using var stroke = Canvas.Stroke(i == 1 ? Gold : Navy, width, blur: width * 0.06f);
                c.DrawLine(inner, outer, stroke);
            }
        }
    }

    // The club flag across the whole face: navy, gold, navy bands, the gold band over the eyes and nose.
    private static void Flag(SKCanvas c, FaceLayout f)
    {
        var size = f.Size;
        var eyes = (f.EyeCentre(true).Y + f.EyeCentre(false).Y) / 2;
        var bandTop = eyes - f.EyeSpan * 0.28f;
        var bandBottom = f.At(33).Y + f.EyeSpan * 0.05f;
        using var navy = Canvas.Fill(Navy);
        using var gold = Canvas.Fill(Gold);
        using var white = Canvas.Fill(White);
        c.DrawRect(0, 0, size, size, navy);
        c.DrawPath(Band(bandTop - f.EyeSpan * 0.05f, bandBottom + f.EyeSpan * 0.05f), white);
        c.DrawPath(Band(bandTop, bandBottom), gold);

        SKPath Band(float top, float bottom)
        {
            // A gentle wave, as a flag painted with a sponge would have.
            var path = new SKPath();
            path.MoveTo(0, top);
            path.CubicTo(size * 0.33f, top - size * 0.015f, size * 0.66f, top + size * 0.015f, size, top);
            path.LineTo(size, bottom);
            path.CubicTo(size * 0.66f, bottom + size * 0.015f, size * 0.33f, bottom - size * 0.015f, 0, bottom);
            path.Close();
            return path;
        }
    }

    // The club crest on the picture's left cheek, with a thin white halo, and a small star on the other cheek.
    private static void CheekCrest(SKCanvas c, FaceLayout f)
    {
        var cheek = f.Cheek(left: true);
        var width = f.EyeSpan * 0.5f;
        var top = cheek.Y - width * 0.6f;
        using (var halo = Shapes.Shield(cheek.X, top - width * 0.06f, width * 1.12f))
        using (var white = Canvas.Fill(White.WithAlpha(230), blur: 2))
            c.DrawPath(halo, white);
        Shapes.Crest(c, cheek.X, top, width);
        var other = f.Cheek(left: false);
        using var star = Shapes.Star(other.X, other.Y, f.EyeSpan * 0.14f);
        using var gold = Canvas.Fill(Gold);
        using var edge = Canvas.Stroke(Navy, f.EyeSpan * 0.02f);
        c.DrawPath(star, gold);
        c.DrawPath(star, edge);
    }

    // Gold stars over the forehead, temples and cheeks, from big to small, with navy outlines.
    private static void Stars(SKCanvas c, FaceLayout f)
    {
        var unit = f.EyeSpan;
        var forehead = f.Mean(131, 133, 136, 138, 140);
        var brows = f.Mean(19, 24);
        (SKPoint At, float Size, float Turn)[] stars =
        [
            (FaceLayout.Lerp(brows, forehead, 0.55f), 0.2f, 0f),
            (FaceLayout.Lerp(f.At(18), f.At(132), 0.5f), 0.12f, 0.2f),
            (FaceLayout.Lerp(f.At(25), f.At(139), 0.5f), 0.12f, -0.2f),
            (FaceLayout.Lerp(f.At(20), f.At(134), 0.75f), 0.08f, 0.4f),
            (FaceLayout.Lerp(f.At(23), f.At(137), 0.75f), 0.08f, -0.4f),
            (f.Cheek(true), 0.16f, -0.15f),
            (f.Cheek(false), 0.16f, 0.15f),
            (FaceLayout.Lerp(f.Cheek(true), f.At(1), 0.55f), 0.09f, 0.3f),
            (FaceLayout.Lerp(f.Cheek(false), f.At(15), 0.55f), 0.09f, -0.3f),
            (FaceLayout.Lerp(f.Cheek(true), f.At(4), 0.6f), 0.07f, 0.1f),
            (FaceLayout.Lerp(f.Cheek(false), f.At(12), 0.6f), 0.07f, -0.1f),
            (FaceLayout.Lerp(f.At(0), f.At(17), 0.55f), 0.07f, 0.5f),
            (FaceLayout.Lerp(f.At(16), f.At(26), 0.55f), 0.07f, -0.5f),
        ];
        foreach (var (place, size, turn) in stars)
        {
            var at = f.KeepInside(place, unit * size * 1.1f, RimMargin * unit);
            using var star = Shapes.Star(at.X, at.Y, unit * size, rotation: turn);
            using var fill = Canvas.Gradient(new SKPoint(at.X, at.Y - unit * size), new SKPoint(at.X, at.Y + unit * size), Gold, DeepGold);
            using var edge = Canvas.Stroke(Navy, unit * size * 0.14f);
            c.DrawPath(star, edge);
            c.DrawPath(star, fill);
        }
    }

    // Half and half: the picture's left half navy, the right half gold, parted down the middle by a white line.
    private static void Halves(SKCanvas c, FaceLayout f)
    {
        var size = f.Size;
        var middle = f.At(27).X;
        using var navy = Canvas.Fill(Navy);
        using var gold = Canvas.Fill(Gold);
        using var white = Canvas.Fill(White);
        c.DrawRect(0, 0, middle, size, navy);
        c.DrawRect(middle, 0, size - middle, size, gold);
        var line = f.EyeSpan * 0.035f;
        c.DrawRect(middle - line / 2, 0, line, size, white);
    }

    // A warrior mask: a navy band across the eyes from temple to temple, gold claw marks down the cheeks and a chin bar.
    private static void Warrior(SKCanvas c, FaceLayout f)
    {
        var unit = f.EyeSpan;
        using (var band = new SKPath())
        {
            band.MoveTo(f.At(0) + new SKPoint(-unit * 0.1f, unit * 0.05f));
            band.QuadTo(f.At(17) + new SKPoint(0, -unit * 0.12f), f.At(19) + new SKPoint(0, -unit * 0.1f));
            band.QuadTo(f.At(27) + new SKPoint(0, -unit * 0.12f), f.At(24) + new SKPoint(0, -unit * 0.1f));
            band.QuadTo(f.At(26) + new SKPoint(0, -unit * 0.12f), f.At(16) + new SKPoint(unit * 0.1f, unit * 0.05f));
            band.QuadTo(f.At(46) + new SKPoint(unit * 0.05f, unit * 0.28f), f.At(29));
            band.QuadTo(f.At(41) + new SKPoint(-unit * 0.05f, unit * 0.28f), f.At(0) + new SKPoint(-unit * 0.1f, unit * 0.05f));
            band.Close();
            using var navy = Canvas.Fill(Night, blur: unit * 0.01f);
            c.DrawPath(band, navy);
        }
        foreach (var left in new[] { true, false })
        {
            var side = left ? -1f : 1f;
            var start = FaceLayout.Lerp(f.At(left ? 40 : 47), f.Cheek(left), 0.7f);
            for (var i = 0; i < 3; i++)
            {
                var offset = side * (i - 1) * unit * 0.12f;
                var from = start + new SKPoint(offset, (i == 1 ? 0 : unit * 0.03f));
                var to = from + new SKPoint(side * unit * 0.06f, unit * 0.42f);
                using var claw = new SKPath();
                claw.MoveTo(from);
                claw.QuadTo(from + new SKPoint(side * unit * 0.05f, unit * 0.2f), to);
                using var stroke = Canvas.Stroke(Gold, unit * 0.065f);
                c.DrawPath(claw, stroke);
            }
        }
        using (var nose = Canvas.Stroke(Gold, unit * 0.05f)) c.DrawLine(f.At(27), f.At(29), nose);
        using (var chin = Canvas.Stroke(Night, unit * 0.12f))
            c.DrawLine(FaceLayout.Lerp(f.At(7), f.At(57), 0.45f), FaceLayout.Lerp(f.At(9), f.At(57), 0.45f), chin);
    }
}
