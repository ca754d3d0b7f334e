/*
 * Draws in the layout's own coordinates, where each position is a fraction of the side s, and lets
 * the canvas transform fit that square to the target box. Parts go down from back to front: neck
 * and ears, head, paint clipped to the head, hair, then brows, eyes, nose and mouth at the points
 * FaceLayout gives. That order decides what hides what, so moving a step changes the picture. Neck
 * and hair reach beyond the square, so the drawing spills over the box at its bottom and top.
 */
using SkiaSharp;

namespace ContentBuilder.Drawing;

/// <summary>
/// A friendly front-view face wearing a paint: head, hair, ears and neck drawn around the texture layout's own front
/// view, so the paint lands exactly where it lands on the tracked face; eyes, brows and lips go on top.
/// </summary>
public static class FacePortrait
{
    private static readonly SKColor Hair = SKColor.Parse("#3B2A20");
    private static readonly SKColor Lips = SKColor.Parse("#C46A5E");
    private static readonly SKColor Iris = SKColor.Parse("#5A3B22");

    /// <summary>Draws the portrait so that the layout's square (<paramref name="layoutSize"/> pixels) fills <paramref name="box"/>.</summary>
    public static void Draw(SKCanvas c, SKImage paint, SKRect box, int layoutSize)
    {
        var f = new FaceLayout(layoutSize);
        float s = layoutSize;
        // Paired with the last Restore, so the caller's canvas gets its own transform back.
        c.Save();
        c.Translate(box.Left, box.Top);
        // A 512 pixel layout in a box 256 wide is scaled by 0.5; a box that is not square
        // stretches the face.
        c.Scale(box.Width / s, box.Height / s);

        using var skin = Canvas.Fill(ClubColors.Skin);
        using var shade = Canvas.Fill(SKColor.Parse("#D39A76"));
        using var hair = Canvas.Fill(Hair);
        // The neck runs from 0.85 to 1.15 of s. The head, drawn later, covers its upper part down
        // to the chin at 1.0.
        c.DrawRect(s * 0.36f, s * 0.85f, s * 0.28f, s * 0.3f, shade);
        foreach (var x in new[] { s * 0.125f, s * 0.875f })
        {
            // The ear spans 0.075 to 0.175 of the width on the left, and the head covers it from
            // about 0.11 inwards.
            c.DrawOval(x, s * 0.47f, s * 0.05f, s * 0.1f, skin);
            c.DrawOval(x, s * 0.47f, s * 0.025f, s * 0.06f, shade);
        }
        using var head = Head(s);
        c.DrawPath(head, skin);
        c.Save();
        // Keeps the paint inside the head. The clip must be lifted again before the hair, which
        // extends past the outline.
        c.ClipPath(head, antialias: true);
        c.DrawImage(paint, new SKRect(0, 0, s, s), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        c.Restore();
        using (var cap = new SKPath())
        {
            // Hair over the crown and down to the temples, leaving the painted forehead in view.
            cap.MoveTo(s * 0.11f, s * 0.42f);
            cap.CubicTo(s * 0.04f, s * 0.05f, s * 0.3f, -s * 0.08f, s * 0.5f, -s * 0.07f);
            cap.CubicTo(s * 0.7f, -s * 0.08f, s * 0.96f, s * 0.05f, s * 0.89f, s * 0.42f);
            // From here the path runs back along the hairline. At the middle it lies near 0.054 of
            // s, so the hair there is a band from about -0.07 to 0.054.
            cap.CubicTo(s * 0.86f, s * 0.2f, s * 0.8f, s * 0.05f, s * 0.66f, s * 0.035f);
            cap.CubicTo(s * 0.56f, s * 0.06f, s * 0.44f, s * 0.06f, s * 0.34f, s * 0.035f);
            cap.CubicTo(s * 0.2f, s * 0.05f, s * 0.14f, s * 0.2f, s * 0.11f, s * 0.42f);
            cap.Close();
            c.DrawPath(cap, hair);
        }
        // Feature sizes and line widths follow the eye span, so they stay in proportion at any
        // layout size.
        var unit = f.EyeSpan;
        using (var brow = Canvas.Stroke(Hair, unit * 0.055f))
        {
            foreach (var points in new[] { FaceLayout.LeftBrow, FaceLayout.RightBrow })
            {
                using var path = new SKPath();
                path.AddPoly(points.Select(f.At).ToArray(), close: false);
                c.DrawPath(path, brow);
            }
        }
        foreach (var left in new[] { true, false })
        {
            using var eye = f.Region(left ? FaceLayout.LeftEye : FaceLayout.RightEye, unit * 0.015f);
            using var white = Canvas.Fill(SKColors.White);
            c.DrawPath(eye, white);
            c.Save();
            // Cuts the iris to the eye opening. The clip is lifted before the lid is stroked,
            // because otherwise only the inner half of that line would show.
            c.ClipPath(eye, antialias: true);
            var centre = f.EyeCentre(left);
            using var iris = Canvas.Fill(Iris);
            c.DrawCircle(centre.X, centre.Y, unit * 0.075f, iris);
            using var pupil = Canvas.Fill(SKColors.Black);
            c.DrawCircle(centre.X, centre.Y, unit * 0.035f, pupil);
            using var glint = Canvas.Fill(SKColors.White);
            // The offset is up and to the right in both eyes, about 0.035 units from the centre,
            // so the glint sits on the pupil's edge.
            c.DrawCircle(centre.X + unit * 0.025f, centre.Y - unit * 0.025f, unit * 0.015f, glint);
            c.Restore();
            using var lid = Canvas.Stroke(SKColor.Parse("#2A1A12"), unit * 0.02f);
            c.DrawPath(eye, lid);
        }
        using (var nose = Canvas.Stroke(SKColor.Parse("#B97D5C").WithAlpha(170), unit * 0.025f))
        using (var nostrils = new SKPath())
        {
            // The points are joined in the order listed, and the path stays open so that no line
            // runs back from the last to the first.
            nostrils.AddPoly([f.At(31), f.At(32), f.At(33), f.At(34), f.At(35)], close: false);
            c.DrawPath(nostrils, nose);
        }
        using (var lips = f.Region(FaceLayout.OuterLips))
        using (var lipPaint = Canvas.Fill(Lips))
            c.DrawPath(lips, lipPaint);
        using (var line = Canvas.Stroke(SKColor.Parse("#7A3A32"), unit * 0.018f))
        using (var mouth = new SKPath())
        {
            mouth.AddPoly([f.At(48), f.At(60), f.At(61), f.At(62), f.At(63), f.At(64), f.At(54)], close: false);
            c.DrawPath(mouth, line);
        }
        c.Restore();
    }

    /// <summary>The head's outline: an egg from the crown to the chin, just outside the face mesh's rim.</summary>
    private static SKPath Head(float s)
    {
        // The right half runs up from the chin and the left half mirrors it back down, x becoming
        // 1 - x. The caller owns the path and must dispose it.
        var path = new SKPath();
        path.MoveTo(s * 0.5f, s * 1.0f);
        path.CubicTo(s * 0.74f, s * 0.99f, s * 0.9f, s * 0.78f, s * 0.89f, s * 0.52f);
        path.CubicTo(s * 0.89f, s * 0.2f, s * 0.75f, -s * 0.02f, s * 0.5f, -s * 0.02f);
        path.CubicTo(s * 0.25f, -s * 0.02f, s * 0.11f, s * 0.2f, s * 0.11f, s * 0.52f);
        path.CubicTo(s * 0.1f, s * 0.78f, s * 0.26f, s * 0.99f, s * 0.5f, s * 1.0f);
        path.Close();
        return path;
    }
}
