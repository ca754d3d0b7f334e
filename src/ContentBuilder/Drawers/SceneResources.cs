/*
 * Builds three bundle entries for the scene: a line of hashtags, a small recording overlay and a
 * square night stadium. Draw stores each under a fixed path, while the two static painters need
 * nothing from the bundle or the sources and return a finished image. Each painter works from back
 * to front on its own Canvas, so the order of the drawing calls decides what covers what.
 */
using ContentBuilder.Drawing;
using SkiaSharp;
using static ContentBuilder.Drawing.ClubColors;

namespace ContentBuilder.Drawers;

/// <summary>The AR scene's own resources: the share hashtags, the microphone overlay and the stadium background.</summary>
public sealed class SceneResources : IContentDrawer
{
    public const string Hashtags = "#VamosClub #DíaDePartido #PintaTuCara";

    public void Draw(BundleContent bundle, ContentSources sources)
    {
        bundle.AddText("assets/resources/file/hashtags.txt", Hashtags);
        bundle.AddPng("assets/resources/overlay.png", MicrophoneOverlay());
        bundle.AddPng("assets/resources/backgroundimage.png", Stadium(768, 768));
    }

    /// <summary>A red recording dot and a microphone on a dark pill: shown while sound is recorded.</summary>
    public static SKImage MicrophoneOverlay()
    {
        using var canvas = new Canvas(256, 96);
        var c = canvas.Sk;
        using (var pill = Canvas.Fill(Night.WithAlpha(200))) c.DrawRoundRect(Shapes.Rounded(2, 2, 252, 92, 46), pill);
        using (var dot = Canvas.Fill(SKColor.Parse("#E53935"))) c.DrawCircle(52, 48, 16, dot);
        using var white = Canvas.Fill(White);
        c.DrawRoundRect(Shapes.Rounded(150, 18, 26, 44, 13), white);
        using var stand = Canvas.Stroke(White, 6);
        // The arc starts at the right and sweeps 180 degrees through the bottom, giving a cup
        // around the capsule. Its lowest point is (163, 72), where the stem begins.
        using (var arc = new SKPath()) { arc.AddArc(new SKRect(138, 30, 188, 72), 0, 180); c.DrawPath(arc, stand); }
        c.DrawLine(163, 72, 163, 82, stand);
        c.DrawLine(148, 82, 178, 82, stand);
        return canvas.Snapshot();
    }

    /// <summary>A floodlit stadium at night: stands, the crowd's lights, floodlight towers and the pitch.</summary>
    public static SKImage Stadium(int width, int height)
    {
        using var canvas = new Canvas(width, height);
        var c = canvas.Sk;
        float w = width, h = height;
        // The sky stops at 0.55 h, which is enough because the stands drawn next cover everything
        // from 0.36 h or higher down to 0.62 h.
        using (var sky = Canvas.Gradient(new SKPoint(0, 0), new SKPoint(0, h * 0.55f), Night, Navy, Royal)) c.DrawRect(0, 0, w, h * 0.55f, sky);
        using (var stands = Canvas.Gradient(new SKPoint(0, h * 0.3f), new SKPoint(0, h * 0.62f), SKColor.Parse("#1A2A4F"), SKColor.Parse("#0E1830")))
        using (var tier = new SKPath())
        {
            tier.MoveTo(0, h * 0.36f);
            // The control point pulls the rim up only halfway: at mid-width it lies at 0.32 h, not
            // 0.28 h.
            tier.QuadTo(w / 2, h * 0.28f, w, h * 0.36f);
            tier.LineTo(w, h * 0.62f);
            tier.LineTo(0, h * 0.62f);
            tier.Close();
            c.DrawPath(tier, stands);
        }
        // The crowd: small lights and shirts in the club's colours, from a fixed seed so the picture never changes.
        var random = new Random(20240917);
        for (var i = 0; i < 2600; i++)
        {
            // Each dot takes its random numbers in a set order (x, y, colour, opacity, radius), so
            // adding or moving a call changes every later dot.
            var x = (float)random.NextDouble() * w;
            var y = h * (0.34f + 0.27f * (float)random.NextDouble());
            // Next(5) gives 0 to 4, so both 3 and 4 fall through to Muted, about two dots in five.
            var colour = random.Next(5) switch { 0 => Gold, 1 => White, 2 => Royal, _ => Muted };
            using var dot = Canvas.Fill(colour.WithAlpha((byte)random.Next(60, 190)));
            c.DrawCircle(x, y, 1.5f + (float)random.NextDouble() * 2, dot);
        }
        foreach (var x in new[] { w * 0.08f, w * 0.92f })
        {
            // The gradient and the circle share one radius, so the glow reaches zero opacity
            // exactly at the circle's rim and shows no edge.
            using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x, h * 0.12f), w * 0.35f, [White.WithAlpha(160), White.WithAlpha(0)], SKShaderTileMode.Clamp) };
            c.DrawCircle(x, h * 0.12f, w * 0.35f, glow);
            using var tower = Canvas.Fill(SKColor.Parse("#0A1226"));
            c.DrawRect(x - 6, h * 0.12f, 12, h * 0.3f, tower);
            using var lamps = Canvas.Fill(White);
            // Drawn after the tower to hide its top. These pixel sizes are fixed and do not scale
            // with the picture.
            c.DrawRoundRect(Shapes.Rounded(x - 40, h * 0.09f, 80, 36, 6), lamps);
        }
        using (var pitch = Canvas.Gradient(new SKPoint(0, h * 0.62f), new SKPoint(0, h), SKColor.Parse("#2F9A46"), SKColor.Parse("#1E6B30"))) c.DrawRect(0, h * 0.62f, w, h * 0.38f, pitch);
        // Even values of i lighten every other eighth of the pitch, starting at 0.62, 0.715, 0.81
        // and 0.905 h.
        using (var mown = Canvas.Fill(SKColors.White.WithAlpha(18)))
            for (var i = 0; i < 8; i += 2) c.DrawRect(0, h * (0.62f + 0.38f * i / 8), w, h * 0.38f / 8, mown);
        using var line = Canvas.Stroke(White.WithAlpha(200), 5);
        c.DrawLine(0, h * 0.7f, w, h * 0.7f, line);
        c.DrawOval(w / 2, h * 0.84f, w * 0.25f, h * 0.07f, line);
        return canvas.Snapshot();
    }
}
