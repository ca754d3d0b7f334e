using ContentBuilder.Drawing;
using ContentKit;
using SkiaSharp;
using static ContentBuilder.Drawing.ClubColors;

namespace ContentBuilder.Drawers;

/// <summary>The helmet's colour texture, drawn for the layout of the helmet mesh, and the helmet button's icon.</summary>
public sealed class HelmetArt : IContentDrawer
{
    public const int TextureSize = 1024;

    public void Draw(BundleContent bundle, ContentSources sources)
    {
        bundle.AddPng("assets/textures/FootballHelmet_albedo.png", Albedo());
        bundle.AddPng("assets/images/helmet_icons/helmet_icon.png", Icon());
    }

    /// <summary>Pixel row of a texture v (v from the bottom).</summary>
    private static float Row(float v) => (1 - v) * TextureSize;

    public static SKImage Albedo()
    {
        using var canvas = new Canvas(TextureSize, TextureSize);
        var c = canvas.Sk;
        float s = TextureSize;
        // Shell: glossy navy, lighter at the crown.
        using (var shell = Canvas.Gradient(new SKPoint(0, Row(1)), new SKPoint(0, Row(HelmetLayout.OutsideV)), Royal, Navy, Night))
            c.DrawRect(0, Row(1), s, Row(HelmetLayout.OutsideV) - Row(1), shell);
        // The centre stripe runs front (u 0.5) over the crown to the back (u 0 and 1).
        using (var gold = Canvas.Fill(Gold))
        using (var white = Canvas.Fill(White))
        {
            foreach (var u in new[] { 0.5f, 0f, 1f })
            {
                c.DrawRect(u * s - s * 0.035f, Row(1), s * 0.07f, Row(HelmetLayout.OutsideV) - Row(1), white);
                c.DrawRect(u * s - s * 0.022f, Row(1), s * 0.044f, Row(HelmetLayout.OutsideV) - Row(1), gold);
            }
        }
        // The crest on both sides, where the shell is widest (polar angle near a half turn).
        var sideRow = Row(HelmetLayout.OutsideV + (1 - HelmetLayout.OutsideV) * 0.45f);
        foreach (var u in new[] { 0.25f, 0.75f })
            Shapes.Crest(c, u * s, sideRow - s * 0.1f, s * 0.14f);
        // Inside padding, rim and the grey bars of the face guard.
        using (var padding = Canvas.Fill(SKColor.Parse("#1B1F2A"))) c.DrawRect(0, Row(HelmetLayout.OutsideV), s, Row(HelmetLayout.InsideV) - Row(HelmetLayout.OutsideV), padding);
        using (var rim = Canvas.Fill(Gold)) c.DrawRect(0, Row(HelmetLayout.InsideV), s, Row(HelmetLayout.RimV) - Row(HelmetLayout.InsideV) + 1, rim);
        using (var metal = Canvas.Gradient(new SKPoint(0, Row(HelmetLayout.GuardV)), new SKPoint(0, Row(0)),
                   SKColor.Parse("#8A94A6"), SKColor.Parse("#E9EEF5"), SKColor.Parse("#8A94A6"), SKColor.Parse("#4A5263"), SKColor.Parse("#8A94A6")))
            c.DrawRect(0, Row(HelmetLayout.GuardV), s, Row(0) - Row(HelmetLayout.GuardV), metal);
        return canvas.Snapshot();
    }

    public static SKImage Icon()
    {
        const int size = 256;
        using var canvas = new Canvas(size, size);
        var c = canvas.Sk;
        using (var badge = Canvas.Gradient(new SKPoint(0, 0), new SKPoint(0, size), Royal, Navy)) c.DrawCircle(128, 128, 126, badge);
        // A helmet in profile, facing right: shell, stripe, ear hole and guard.
        using (var shell = new SKPath())
        {
            shell.MoveTo(58, 170);
            shell.CubicTo(40, 90, 100, 40, 160, 52);
            shell.CubicTo(205, 62, 222, 110, 212, 142);
            shell.LineTo(176, 146);
            shell.LineTo(170, 178);
            shell.LineTo(120, 190);
            shell.CubicTo(92, 196, 68, 190, 58, 170);
            shell.Close();
            using var fill = Canvas.Gradient(new SKPoint(0, 50), new SKPoint(0, 190), White, Muted);
            c.DrawPath(shell, fill);
            using var edge = Canvas.Stroke(Night, 5);
            c.DrawPath(shell, edge);
            c.Save();
            c.ClipPath(shell, antialias: true);
            using var gold = Canvas.Stroke(Gold, 14);
            using var stripe = new SKPath();
            stripe.MoveTo(52, 120);
            stripe.CubicTo(80, 60, 150, 40, 215, 100);
            c.DrawPath(stripe, gold);
            c.Restore();
        }
        using (var hole = Canvas.Fill(Night)) c.DrawCircle(118, 140, 11, hole);
        using (var guard = Canvas.Stroke(SKColor.Parse("#C5CCD8"), 8))
        {
            c.DrawLine(176, 150, 228, 152, guard);
            c.DrawLine(170, 176, 222, 178, guard);
            c.DrawLine(222, 150, 220, 182, guard);
        }
        using (var ring = Canvas.Stroke(Gold, 6)) c.DrawCircle(128, 128, 124, ring);
        return canvas.Snapshot();
    }
}
