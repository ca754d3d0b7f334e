using SkiaSharp;

namespace ContentBuilder.Drawing;

/// <summary>Paths shared by the drawers: stars, the club's shield and rounded bars.</summary>
public static class Shapes
{
    /// <summary>A five-pointed star, point up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float innerRatio = 0.45f, float rotation = 0)
    {
        var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var radius = i % 2 == 0 ? outer : outer * innerRatio;
            var angle = -MathF.PI / 2 + rotation + i * MathF.PI / 5;
            var point = new SKPoint(cx + radius * MathF.Cos(angle), cy + radius * MathF.Sin(angle));
            if (i == 0) path.MoveTo(point); else path.LineTo(point);
        }
        path.Close();
        return path;
    }

    /// <summary>The club's shield, inside a box of the given width whose top is at y (the shield is 1.2 times as high as wide).</summary>
    public static SKPath Shield(float cx, float top, float width)
    {
        var w = width / 2;
        var h = width * 1.2f;
        var path = new SKPath();
        path.MoveTo(cx - w, top + h * 0.08f);
        path.QuadTo(cx - w * 0.5f, top + h * 0.08f, cx, top);
        path.QuadTo(cx + w * 0.5f, top + h * 0.08f, cx + w, top + h * 0.08f);
        path.LineTo(cx + w, top + h * 0.45f);
        path.CubicTo(cx + w, top + h * 0.75f, cx + w * 0.45f, top + h * 0.9f, cx, top + h);
        path.CubicTo(cx - w * 0.45f, top + h * 0.9f, cx - w, top + h * 0.75f, cx - w, top + h * 0.45f);
        path.Close();
        return path;
    }

    /// <summary>The club crest: a navy shield with a gold border, a gold band, a star and a ball.</summary>
    public static void Crest(SKCanvas canvas, float cx, float top, float width, byte alpha = 255)
    {
        using var shield = Shield(cx, top, width);
        using var inner = Shield(cx, top + width * 0.07f, width * 0.84f);
        using var gold = Canvas.Fill(ClubColors.Gold.WithAlpha(alpha));
        using var navy = Canvas.Fill(ClubColors.Navy.WithAlpha(alpha));
        canvas.DrawPath(shield, gold);
        canvas.DrawPath(inner, navy);
        canvas.Save();
        canvas.ClipPath(inner, antialias: true);
        canvas.DrawRect(cx - width, top + width * 0.52f, width * 2, width * 0.16f, gold);
        canvas.Restore();
        using var star = Star(cx, top + width * 0.33f, width * 0.17f);
        canvas.DrawPath(star, gold);
        Ball(canvas, cx, top + width * 0.86f, width * 0.14f, alpha);
    }

    /// <summary>A football: a white disc with a dark pentagon and five seams.</summary>
    public static void Ball(SKCanvas canvas, float cx, float cy, float radius, byte alpha = 255)
    {
        using var white = Canvas.Fill(ClubColors.White.WithAlpha(alpha));
        using var dark = Canvas.Fill(ClubColors.Night.WithAlpha(alpha));
        using var seam = Canvas.Stroke(ClubColors.Night.WithAlpha(alpha), radius * 0.08f);
        canvas.DrawCircle(cx, cy, radius, white);
        using var pentagon = new SKPath();
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var p = new SKPoint(cx + radius * 0.38f * MathF.Cos(a), cy + radius * 0.38f * MathF.Sin(a));
            if (i == 0) pentagon.MoveTo(p); else pentagon.LineTo(p);
            canvas.DrawLine(p.X, p.Y, cx + radius * 0.95f * MathF.Cos(a), cy + radius * 0.95f * MathF.Sin(a), seam);
        }
        pentagon.Close();
        canvas.DrawPath(pentagon, dark);
        using var rim = Canvas.Stroke(ClubColors.Night.WithAlpha(alpha), radius * 0.06f);
        canvas.DrawCircle(cx, cy, radius, rim);
    }

    public static SKRoundRect Rounded(float x, float y, float width, float height, float radius) =>
        new(new SKRect(x, y, x + width, y + height), radius);
}
