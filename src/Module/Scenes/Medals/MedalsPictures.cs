using System.Collections.Concurrent;
using System.Numerics;
using ClubModule.Pictures;
using static ClubModule.Pictures.PictureCanvas;

namespace ClubModule.Scenes;

/// <summary>The medals screen's own pictures, drawn once per process: camera buttons, mask icons, the selection ring and the indicators.</summary>
public static class MedalsPictures
{
    /// <summary>
    /// Vector4 colours for the picture canvas, not engine colours. Gold repeats the hex value of
    /// Palette.Gold, so the two must be changed together to stay alike.
    /// </summary>
    public static readonly Vector4 White = Rgb(0xFFFFFF);
    public static readonly Vector4 Gold = Rgb(0xF2C230);
    public static readonly Vector4 GoldDeep = Rgb(0xB8860B);
    public static readonly Vector4 Navy = Rgb(0x12285A);
    public static readonly Vector4 Red = Rgb(0xE8323F);

    /// <summary>
    /// Under a race GetOrAdd may create more than one Lazy, but only the stored one has its Value
    /// read, so a picture is drawn once. Entries are never removed. A drawing that throws is
    /// remembered as well: Lazy rethrows the same exception on each later request for that name.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();

    /// <summary>The mask icons in panel order; their sprite names are what the mask buttons report.</summary>
    public static readonly string[] IconNames = ["mask1", "mask2", "mask3", "mask4", "mask5", "nomask"];

    /// <summary>
    /// The name is both the cache key and the sprite's name; if it is already known, draw is
    /// ignored. The texture takes the picture's own name, which may differ: sprite "shutter_True"
    /// has a texture named "shutter".
    /// </summary>
    public static Sprite Get(string name, Func<Picture> draw) =>
        Cache.GetOrAdd(name, _ => new Lazy<Sprite>(() =>
        {
            var picture = draw();
            return new Sprite(Texture.FromPixels(picture.Width, picture.Height, picture.Rgba, picture.Name), name: name);
        })).Value;

    /// <summary>
    /// Panel 0 gives the sprite "mask1" and panel 5 "nomask". An index outside 0 to 5 throws before
    /// anything is drawn.
    /// </summary>
    public static Sprite Icon(int panel) => Get(IconNames[panel], () => DrawIcon(panel));

    /// <summary>
    /// Pressing shrinks the inner disc from radius 68 to 62 and greys it. Canvas and outer ring
    /// stay the same, so the button does not jump when the sprites are swapped.
    /// </summary>
    public static Sprite ShutterButton(bool pressed) => Get("shutter_" + pressed, () =>
    {
        var c = new PictureCanvas(200, 200);
        var m = new Vector2(100);
        c.Shadow(p => Sdf.Circle(p, m, 90), new(0, 4), 10, 0.35f);
        c.Fill(p => Sdf.Ring(p, m, 84, 8), White);
        c.Fill(p => Sdf.Circle(p, m, pressed ? 62 : 68), pressed ? Rgb(0xDDDDDD) : White);
        return c.ToPicture("shutter");
    });

    public static Sprite RecordButton(bool recording) => Get("record_" + recording, () =>
    {
        var c = new PictureCanvas(160, 160);
        var m = new Vector2(80);
        c.Shadow(p => Sdf.Circle(p, m, 70), new(0, 4), 10, 0.35f);
        c.Fill(p => Sdf.Circle(p, m, 72), Rgb(0x000000, 0.35f));
        c.Fill(p => Sdf.Ring(p, m, 66, 6), White);
        // RoundedBox takes half sizes, so the stop square is 48 pixels wide, against 92 for the
        // idle disc.
        if (recording) c.Fill(p => Sdf.RoundedBox(p, m, new(24, 24), 7), Red);
        else c.Fill(p => Sdf.Circle(p, m, 46), Red);
        return c.ToPicture("record");
    });

    /// <summary>A white glyph in a dark translucent circle (back, switch camera, next, previous).</summary>
    public static Sprite RoundGlyph(string glyph) => Get("glyph_" + glyph, () =>
    {
        var c = new PictureCanvas(128, 128);
        var m = new Vector2(64);
        c.Fill(p => Sdf.Circle(p, m, 58), Rgb(0x000000, 0.38f));
        Func<Vector2, float> shape = glyph switch
        {
            "back" => p => Sdf.Union(Sdf.Segment(p, m + new Vector2(-22, 0), m + new Vector2(26, 0), 6),
                Sdf.Union(Sdf.Segment(p, m + new Vector2(-24, 0), m + new Vector2(-2, -22), 6), Sdf.Segment(p, m + new Vector2(-24, 0), m + new Vector2(-2, 22), 6))),
            "next" => p => Sdf.Union(Sdf.Segment(p, m + new Vector2(-8, -22), m + new Vector2(14, 0), 6), Sdf.Segment(p, m + new Vector2(14, 0), m + new Vector2(-8, 22), 6)),
            "previous" => p => Sdf.Union(Sdf.Segment(p, m + new Vector2(8, -22), m + new Vector2(-14, 0), 6), Sdf.Segment(p, m + new Vector2(-14, 0), m + new Vector2(8, 22), 6)),
            _ => p => Sdf.Union(SwitchArrows(p, m), Sdf.Union(Sdf.Subtract(Sdf.RoundedBox(p, m + new Vector2(0, 3), new(20, 14), 4), Sdf.Circle(p, m + new Vector2(0, 3), 7.5f)),
                Sdf.RoundedBox(p, m + new Vector2(0, -13), new(7, 4), 1.5f))),
        };
        c.Fill(shape, White, 1.2f);
        return c.ToPicture("glyph_" + glyph);
    });

    /// <summary>Two arrows chasing each other round the small camera of the switch-camera glyph: front to back and back to front.</summary>
    private static float SwitchArrows(Vector2 p, Vector2 m)
    {
        const float radius = 38;
        var d = float.MaxValue;
        // The upper arc turns clockwise into the right side, the lower one into the left.
        foreach (var (from, to) in new[] { (1.12f * MathF.PI, 1.86f * MathF.PI), (0.12f * MathF.PI, 0.86f * MathF.PI) })
        {
            d = Sdf.Union(d, Sdf.Arc(p, m, radius, 4, from, to));
            var radial = new Vector2(MathF.Cos(to), MathF.Sin(to));
            var ahead = new Vector2(-radial.Y, radial.X);
            var tip = m + radial * radius + ahead * 11;
            d = Sdf.Union(d, Sdf.Triangle(p, tip, m + radial * (radius + 10) - ahead * 3, m + radial * (radius - 10) - ahead * 3));
        }
        return d;
    }

    /// <summary>The gold ring that marks the centred mask.</summary>
    public static Sprite SelectionRing() => Get("selection_ring", () =>
    {
        var c = new PictureCanvas(240, 240);
        var m = new Vector2(120);
        c.Shadow(p => Sdf.Ring(p, m, 104, 7), new(0, 3), 8, 0.4f);
        // The gradient spans the full canvas height, from Gold at the top to GoldDeep at the
        // bottom. The middle stays transparent, so the mask shows through.
        c.Fill(p => Sdf.Ring(p, m, 104, 7), Linear(new(0, 0), new(0, 240), Gold, GoldDeep), 1.2f);
        return c.ToPicture("selection_ring");
    });

    /// <summary>A rounded pill for the indicators (saved, recording).</summary>
    public static Sprite Pill(uint hex, float alpha) => Get($"pill_{hex:X6}_{alpha}", () =>
    {
        var c = new PictureCanvas(240, 96);
        // Half sizes of 116 by 44 leave a 4-pixel margin on each side, and a radius equal to the
        // half height makes the ends full half circles.
        c.Fill(p => Sdf.RoundedBox(p, new(120, 48), new(116, 44), 44), Rgb(hex, alpha));
        return c.ToPicture("pill");
    });

    /// <summary>
    /// Both states use the same 32-pixel canvas, so switching a page dot changes its disc (radius
    /// 10 or 7) but not its layout.
    /// </summary>
    public static Sprite Dot(bool on) => Get("dot_" + on, () =>
    {
        var c = new PictureCanvas(32, 32);
        c.Fill(p => Sdf.Circle(p, new(16), on ? 10 : 7), on ? White : Rgb(0xFFFFFF, 0.45f));
        return c.ToPicture("dot");
    });

    /// <summary>A soft black band for the top of the screen, so the buttons read on any picture.</summary>
    public static Sprite TopShade() => Get("top_shade", () =>
    {
        var c = new PictureCanvas(8, 128);
        // A constant -1 counts as inside everywhere, so the gradient fills the whole canvas. It
        // varies only from top to bottom, which is why 8 pixels of width are enough to stretch
        // across the window.
        c.Fill(_ => -1, Linear(new(0, 0), new(0, 128), Rgb(0x000000, 0.5f), Rgb(0x000000, 0f)));
        return c.ToPicture("top_shade");
    });

    /// <summary>
    /// The reverse of TopShade: clear at the top edge and 60% black at the bottom, so it fades into
    /// the picture above it.
    /// </summary>
    public static Sprite BottomShade() => Get("bottom_shade", () =>
    {
        var c = new PictureCanvas(8, 128);
        c.Fill(_ => -1, Linear(new(0, 0), new(0, 128), Rgb(0x000000, 0f), Rgb(0x000000, 0.6f)));
        return c.ToPicture("bottom_shade");
    });

    /// <summary>A pointed leaf: an ellipse along <paramref name="along"/>, sharpened towards both tips.</summary>
    private static float Leaf(Vector2 p, Vector2 centre, Vector2 along, float halfLength, float halfWidth)
    {
        // The direction passed as along must have length 1, because the dot and cross products
        // below are read as pixel distances.
        var d = p - centre;
        var u = Vector2.Dot(d, along) / halfLength;
        // The cross product is the sideways distance, measured against a width that shrinks
        // towards the tips. With a half width of 6, halfway to a tip (u = 0.5) the edge lies about
        // 4.5 pixels from the axis, where a plain ellipse would have 5.2.
        var v = (along.X * d.Y - along.Y * d.X) / (halfWidth * (1 - 0.5f * u * u));
        // Scaled back to pixels: -halfWidth at the centre and 0 on the edge. It is exact across
        // the middle but too small beyond the tips: 7 pixels past a tip, with half sizes 14 and 6,
        // it gives 3.
        return (MathF.Sqrt(u * u + v * v) - 1) * halfWidth;
    }

    /// <summary>
    /// Each icon is built in the same order: shadow, dark disc, the panel's own drawing, then the
    /// rim. The drawing must come after the disc or it would be covered.
    /// </summary>
    private static Picture DrawIcon(int panel)
    {
        const int s = 192;
        var c = new PictureCanvas(s, s);
        var m = new Vector2(s / 2f);
        var locked = panel is 3 or 4;
        c.Shadow(p => Sdf.Circle(p, m, 84), new(0, 4), 8, 0.35f);
        c.Fill(p => Sdf.Circle(p, m, 84), Radial(m - new Vector2(20, 24), 130, Rgb(panel == 2 ? 0x27478Fu : 0x1D3770u), Rgb(0x0B1A3A)));
        // Runs from y 40 to 160, not over the full 192 pixels, so the shift from light to deep
        // gold falls within the motif.
        var gold = Linear(new(0, 40), new(0, 160), Gold, GoldDeep);
        switch (panel)
        {
            case 0:
                // A laurel wreath: two branches of leaves along a circle, open at the top, tied at the bottom.
                c.Fill(p => Sdf.Arc(p, m + new Vector2(0, 4), 46, 2.5f, 0.62f * MathF.PI, 2.38f * MathF.PI), gold);
                // Six stations on each side, 0.32 to 2.12 radians (about 18 to 121 degrees) away
                // from the bottom point. Two leaves at each station make 24 in all.
                for (var side = -1; side <= 1; side += 2)
                    for (var i = 0; i < 6; i++)
                    {
                        // From the bottom (90 degrees, y down) up each side towards the open top.
                        var a = MathF.PI / 2 + side * (0.32f + i * 0.36f);
                        var at = m + new Vector2(0, 4) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 46;
                        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * -side;
                        var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        // One leaf tilts outward from the circle and the other, with the negative
                        // value, inward.
                        foreach (var lean in new[] { 0.75f, -0.45f })
                        {
                            var dir = Vector2.Normalize(tangent + outward * lean);
                            // The centre lies 13 pixels along a leaf with a half length of 14, so
                            // its base reaches 1 pixel behind the stem point and no gap shows.
                            var centre = at + dir * 13;
                            c.Fill(p => Leaf(p, centre, dir, 14, 6), gold, 1.2f);
                        }
                    }
                break;
            case 1:
                // A masquerade mask with a medal above it.
                c.Fill(p => Sdf.Subtract(Sdf.Union(Sdf.RoundedBox(p, m + new Vector2(-28, 18), new(30, 18), 14), Sdf.RoundedBox(p, m + new Vector2(28, 18), new(30, 18), 14)),
                    Sdf.Union(Sdf.Circle(p, m + new Vector2(-26, 18), 9), Sdf.Circle(p, m + new Vector2(26, 18), 9))), gold, 1.2f);
                c.Fill(p => Sdf.Circle(p, m + new Vector2(0, -36), 20), gold, 1.2f);
                c.Fill(p => Sdf.Circle(p, m + new Vector2(0, -36), 12), Rgb(0xFFE27A), 1.2f);
                break;
            case 2:
                // A helmet from the front-left: the dome, its gold stripe, the ear hole and the face guard.
                c.Fill(p => Sdf.Subtract(Sdf.Circle(p, m + new Vector2(-4, -2), 54), Sdf.RoundedBox(p, m + new Vector2(40, 34), new(30, 30), 10)), Rgb(0x2A57C4), 1.2f);
                c.Fill(p => Sdf.Arc(p, m + new Vector2(-4, -2), 46, 6, 1.1f * MathF.PI, 1.62f * MathF.PI), gold);
                // Painted in the disc's outer colour to look like a hole; unlike the notch for the
                // face, nothing is cut away.
                c.Fill(p => Sdf.Circle(p, m + new Vector2(-10, 16), 7), Rgb(0x0B1A3A), 1.2f);
                c.Fill(p => Sdf.Union(Sdf.Union(Sdf.Segment(p, m + new Vector2(18, 22), m + new Vector2(60, 22), 4), Sdf.Segment(p, m + new Vector2(18, 40), m + new Vector2(58, 40), 4)),
                    Sdf.Segment(p, m + new Vector2(46, 16), m + new Vector2(46, 46), 4)), Rgb(0xE4E7EE), 1.2f);
                break;
            case 5:
                // No mask: the camera alone.
                c.Fill(p => Sdf.Subtract(Sdf.RoundedBox(p, m + new Vector2(0, 6), new(44, 30), 8), Sdf.Circle(p, m + new Vector2(0, 6), 17)), White, 1.2f);
                // The dot has radius 10 inside a lens hole of 17, so a 7-pixel ring of the
                // background stays visible between them.
                c.Fill(p => Sdf.Circle(p, m + new Vector2(0, 6), 10), White, 1.2f);
                break;
            // Panels 3 and 4 both come here and get the same padlock, but are cached separately as
            // "mask4" and "mask5".
            default:
                // Locked: more masks come with the season.
                c.Fill(p => Sdf.Arc(p, m + new Vector2(0, -14), 20, 6, MathF.PI, 2 * MathF.PI), Rgb(0xFFFFFF, 0.55f));
                c.Fill(p => Sdf.RoundedBox(p, m + new Vector2(0, 18), new(30, 24), 6), Rgb(0xFFFFFF, 0.55f), 1.2f);
                break;
        }
        // Locked panels go without the pale rim, which together with the half-transparent padlock
        // sets them apart from the selectable ones.
        if (!locked) c.Fill(p => Sdf.Ring(p, m, 84, 2.5f), Rgb(0xFFFFFF, 0.35f));
        return c.ToPicture(IconNames[panel]);
    }
}
