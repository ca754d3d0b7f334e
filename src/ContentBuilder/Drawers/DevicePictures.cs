using ContentBuilder.Drawing;
using SkiaSharp;
using static ContentBuilder.Drawing.ClubColors;

namespace ContentBuilder.Drawers;

/// <summary>
/// The splash, medal splash and instruction pictures, one per device screen shape, each drawn at a size of that
/// shape (long side at most <see cref="MaxLongSide"/> pixels) with the Spanish texts in the game's font. The sizes are
/// chosen so that their own ratio picks their picture: a scaled size would not always (1140 x 2025 picks android.jpg,
/// 901 x 1600 picks iphone5.jpg).
/// </summary>
public sealed class DevicePictures : IContentDrawer
{
    public const int MaxLongSide = 1600;

    /// <summary>The seven device pictures and their drawn sizes, each with a ratio in the picture's row of the table.</summary>
    public static IReadOnlyList<(string File, int Width, int Height)> Screens { get; } =
    [
        ("iphonex.jpg", 739, 1600),
        ("iphone6p7p.jpg", 882, 1600),
        ("iphone67.jpg", 900, 1600),
        ("android.jpg", 836, 1485),
        ("iphone5.jpg", 640, 1136),
        ("iphone4.jpg", 640, 960),
        ("ipad.jpg", 1200, 1600),
    ];

    public static readonly string[] Folders = ["assets/images/splash/", "assets/images/splash/medalfilter/", "assets/images/instruction/"];

    public void Draw(BundleContent bundle, ContentSources sources)
    {
        var bold = sources.Font("DejaVuSans-Bold.ttf");
        var regular = sources.Font("DejaVuSans.ttf");
        // Drawn side by side, added folder by folder in the table's order.
        var drawn = Screens.AsParallel().AsOrdered()
            .Select(screen => (screen.File, Pictures: new Func<SKImage>[]
            {
                () => Splash(screen.Width, screen.Height, bold),
                () => MedalSplash(screen.Width, screen.Height, bold),
                () => Instruction(screen.Width, screen.Height, bold, regular),
            }.Select(draw => { using var picture = draw(); return BundleContent.Jpeg(picture); }).ToArray()))
            .ToList();
        foreach (var (file, pictures) in drawn)
            for (var i = 0; i < Folders.Length; i++) bundle.AddPicture(Folders[i] + file, pictures[i]);
    }

    /// <summary>The club splash: the stadium at night, the crest, the title and a painted face.</summary>
    public static SKImage Splash(int w, int h, string bold)
    {
        using var canvas = new Canvas(w, h);
        var c = canvas.Sk;
        var unit = MathF.Min(w, h * 0.6f);
        Backdrop(c, w, h);
        Shapes.Crest(c, w / 2f, h * 0.16f, unit * 0.34f);
        canvas.Text("PINTA TU CARA", w / 2f, h * 0.46f, unit * 0.12f, White, bold, maxWidth: w * 0.9f, shadow: Night);
        canvas.Text("¡VIVE EL DÍA DE PARTIDO CON LOS COLORES DEL CLUB!", w / 2f, h * 0.52f, unit * 0.042f, Gold, bold, maxWidth: w * 0.88f);
        DrawFace(c, w / 2f, h * 0.7f, unit * 0.25f);
        return canvas.Snapshot();
    }

    /// <summary>The medals splash: a gold medal on its ribbon over the stadium.</summary>
    public static SKImage MedalSplash(int w, int h, string bold)
    {
        using var canvas = new Canvas(w, h);
        var c = canvas.Sk;
        var unit = MathF.Min(w, h * 0.6f);
        Backdrop(c, w, h);
        var cx = w / 2f;
        var cy = h * 0.36f;
        var r = unit * 0.2f;
        using (var ribbon = new SKPath())
        {
            ribbon.MoveTo(cx - r * 1.1f, h * 0.08f);
            ribbon.LineTo(cx - r * 0.15f, cy - r * 0.9f);
            ribbon.LineTo(cx + r * 0.15f, cy - r * 0.9f);
            ribbon.LineTo(cx + r * 1.1f, h * 0.08f);
            ribbon.LineTo(cx + r * 0.55f, h * 0.08f);
            ribbon.LineTo(cx, cy - r * 1.4f);
            ribbon.LineTo(cx - r * 0.55f, h * 0.08f);
            ribbon.Close();
            using var navy = Canvas.Fill(Royal);
            c.DrawPath(ribbon, navy);
        }
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r * 2.2f, [Gold.WithAlpha(120), Gold.WithAlpha(0)], SKShaderTileMode.Clamp) })
            c.DrawCircle(cx, cy, r * 2.2f, glow);
        using (var medal = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.3f, cy - r * 0.3f), r * 1.3f, [SKColor.Parse("#FFE27A"), Gold, DeepGold], SKShaderTileMode.Clamp) })
            c.DrawCircle(cx, cy, r, medal);
        using (var rim = Canvas.Stroke(SKColor.Parse("#B07A0A"), r * 0.08f)) c.DrawCircle(cx, cy, r * 0.82f, rim);
        using (var star = Shapes.Star(cx, cy + r * 0.04f, r * 0.5f)) using (var navy = Canvas.Fill(Navy)) c.DrawPath(star, navy);
        canvas.Text("MEDALLAS", w / 2f, h * 0.62f, unit * 0.13f, Gold, bold, maxWidth: w * 0.9f, shadow: Night);
        canvas.Text("¡PONTE LA MÁSCARA DE CAMPEÓN!", w / 2f, h * 0.69f, unit * 0.05f, White, bold, maxWidth: w * 0.88f);
        return canvas.Snapshot();
    }

    /// <summary>How to use the camera: three numbered steps with a phone showing a painted face.</summary>
    public static SKImage Instruction(int w, int h, string bold, string regular)
    {
        using var canvas = new Canvas(w, h);
        var c = canvas.Sk;
        var unit = MathF.Min(w, h * 0.6f);
        using (var back = Canvas.Gradient(new SKPoint(0, 0), new SKPoint(0, h), Navy, Night)) c.DrawRect(0, 0, w, h, back);
        canvas.Text("CÓMO FUNCIONA", w / 2f, h * 0.08f, unit * 0.09f, Gold, bold, maxWidth: w * 0.9f);
        // The phone with the camera view.
        var pw = unit * 0.46f;
        var ph = pw * 1.9f;
        var px = w / 2f - pw / 2;
        var py = h * 0.13f;
        using (var body = Canvas.Fill(SKColor.Parse("#05070D"))) c.DrawRoundRect(Shapes.Rounded(px - pw * 0.05f, py - pw * 0.05f, pw * 1.1f, ph + pw * 0.1f, pw * 0.12f), body);
        using (var screen = Canvas.Gradient(new SKPoint(0, py), new SKPoint(0, py + ph), Royal, Navy)) c.DrawRoundRect(Shapes.Rounded(px, py, pw, ph, pw * 0.08f), screen);
        using (var frame = Canvas.Stroke(Gold, pw * 0.03f)) c.DrawRoundRect(Shapes.Rounded(px + pw * 0.08f, py + ph * 0.1f, pw * 0.84f, ph * 0.62f, pw * 0.04f), frame);
        DrawFace(c, w / 2f, py + ph * 0.4f, pw * 0.3f);
        using (var button = Canvas.Fill(White)) c.DrawCircle(w / 2f, py + ph * 0.86f, pw * 0.09f, button);
        using (var buttonRing = Canvas.Stroke(Gold, pw * 0.025f)) c.DrawCircle(w / 2f, py + ph * 0.86f, pw * 0.07f, buttonRing);
        var steps = new[]
        {
            ("1", "Coloca tu cara dentro del marco"),
            ("2", "Elige una pintura o el casco"),
            ("3", "Pulsa la cámara y comparte tu foto"),
        };
        var top = py + ph + unit * 0.1f;
        // The scene's start button sits over the bottom tenth of the picture.
        var gap = (h * 0.86f - top) / steps.Length;
        for (var i = 0; i < steps.Length; i++)
        {
            var y = top + gap * (i + 0.4f);
            using (var badge = Canvas.Fill(Gold)) c.DrawCircle(w * 0.14f, y, unit * 0.045f, badge);
            canvas.Text(steps[i].Item1, w * 0.14f, y, unit * 0.055f, Navy, bold);
            using var font = new SKFont(Canvas.Typeface(regular), unit * 0.045f);
            var text = steps[i].Item2;
            var maxWidth = w * 0.76f;
            if (font.MeasureText(text) > maxWidth) font.Size *= maxWidth / font.MeasureText(text);
            using var paint = Canvas.Fill(White);
            c.DrawText(text, w * 0.2f, y - (font.Metrics.Ascent + font.Metrics.Descent) / 2, SKTextAlign.Left, font, paint);
        }
        return canvas.Snapshot();
    }

    private static void Backdrop(SKCanvas c, int w, int h)
    {
        using var stadium = SceneResources.Stadium(w, h);
        c.DrawImage(stadium, 0, 0);
        using var shade = Canvas.Gradient(new SKPoint(0, 0), new SKPoint(0, h), Night.WithAlpha(140), Night.WithAlpha(60), Night.WithAlpha(200));
        c.DrawRect(0, 0, w, h, shade);
    }

    /// <summary>A face with the club stripes, drawn from the stripes paint on the texture layout's front view.</summary>
    private static void DrawFace(SKCanvas c, float cx, float cy, float size)
    {
        var rect = new SKRect(cx - size, cy - size, cx + size, cy + size);
        c.DrawImage(StripesBadge.Value, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    }

    private static readonly Lazy<SKImage> StripesBadge = new(() =>
    {
        using var texture = FacePaints.Texture(FacePaints.All[0]);
        using var canvas = new Canvas(512, 512);
        using (var back = Canvas.Gradient(new SKPoint(0, 0), new SKPoint(0, 512), Royal, Navy)) canvas.Sk.DrawCircle(256, 256, 252, back);
        canvas.Sk.Save();
        using (var clip = new SKPath()) { clip.AddCircle(256, 256, 246); canvas.Sk.ClipPath(clip, antialias: true); }
        FacePortrait.Draw(canvas.Sk, texture, new SKRect(80, 84, 432, 436), FacePaints.TextureSize);
        canvas.Sk.Restore();
        using (var ring = Canvas.Stroke(Gold, 10)) canvas.Sk.DrawCircle(256, 256, 248, ring);
        return canvas.Snapshot();
    });
}
