using ContentBuilder.Drawing;
using SkiaSharp;
using static ContentBuilder.Drawing.ClubColors;

namespace ContentBuilder.Drawers;

/// <summary>
/// The AR screen's two effect buttons under "assets/images/ui/", each off (navy) and on (gold): the stadium, which
/// puts the fan in front of the stadium picture, and the hair dye, which tints the hair in the club's colours.
/// </summary>
public sealed class EffectButtons : IContentDrawer
{
    public const int Size = 160;

    public void Draw(BundleContent bundle, ContentSources sources)
    {
        foreach (var on in new[] { false, true })
        {
            var suffix = on ? "_on" : "";
            bundle.AddPng($"{Decorations.Folder}stadium_button{suffix}.png", Button(on, StadiumGlyph));
            bundle.AddPng($"{Decorations.Folder}hairdye_button{suffix}.png", Button(on, HairDyeGlyph));
        }
    }

    private static SKImage Button(bool on, Action<SKCanvas, SKColor, SKColor> glyph)
    {
        using var canvas = new Canvas(Size, Size);
        var c = canvas.Sk;
        using (var shadow = Canvas.Fill(SKColors.Black.WithAlpha(90), blur: 5)) c.DrawCircle(80, 83, 70, shadow);
        var disc = on ? Gold : Navy;
        using (var fill = Canvas.Fill(on ? disc : disc.WithAlpha(235))) c.DrawCircle(80, 80, 70, fill);
        using (var ring = Canvas.Stroke(on ? White : Gold, 5)) c.DrawCircle(80, 80, 68, ring);
        glyph(c, on ? Night : White, disc);
        return canvas.Snapshot();
    }

    // A stadium seen from outside: the bowl's stands in tiers around the open pitch, a floodlight on each side.
    private static void StadiumGlyph(SKCanvas c, SKColor ink, SKColor disc)
    {
        using var fill = Canvas.Fill(ink);
        using (var stands = new SKPath())
        {
            stands.MoveTo(32, 80);
            stands.QuadTo(80, 62, 128, 80);
            stands.LineTo(121, 110);
            stands.QuadTo(80, 126, 39, 110);
            stands.Close();
            c.DrawPath(stands, fill);
        }
        using (var pitch = Canvas.Fill(disc)) c.DrawOval(80, 80, 35, 8, pitch);
        using (var tier = Canvas.Stroke(disc, 3))
            foreach (var y in new[] { 95f, 105f })
            {
                using var line = new SKPath();
                line.MoveTo(36, y - 3);
                line.QuadTo(80, y + 12, 124, y - 3);
                c.DrawPath(line, tier);
            }
        using var mast = Canvas.Stroke(ink, 5);
        foreach (var x in new[] { 42f, 118f })
        {
            c.DrawLine(x, 72, x, 50, mast);
            c.DrawRoundRect(Shapes.Rounded(x - 12, 36, 24, 14, 3), fill);
        }
    }

    // A comb with a falling drop of dye.
    private static void HairDyeGlyph(SKCanvas c, SKColor ink, SKColor disc)
    {
        using var fill = Canvas.Fill(ink);
        c.DrawRoundRect(Shapes.Rounded(38, 46, 62, 16, 5), fill);
        using var teeth = Canvas.Stroke(ink, 5);
        for (var x = 44f; x <= 94; x += 10) c.DrawLine(x, 60, x, 92, teeth);
        using var drop = new SKPath();
        drop.MoveTo(118, 64);
        drop.CubicTo(126, 80, 134, 90, 134, 100);
        drop.CubicTo(134, 110, 126, 117, 118, 117);
        drop.CubicTo(110, 117, 102, 110, 102, 100);
        drop.CubicTo(102, 90, 110, 80, 118, 64);
        drop.Close();
        c.DrawPath(drop, fill);
    }
}
