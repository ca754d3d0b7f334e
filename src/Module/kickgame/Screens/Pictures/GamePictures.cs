/*
 * Draws the interface pictures by painting signed-distance shapes onto a PictureCanvas, and
 * returns each through ToPicture under a name. A shape is a function of a pixel position that is
 * negative inside and positive outside, with Y growing downwards. Later fills cover earlier ones,
 * so the order is shadow, body, then rim and details. The public methods choose sizes and colours,
 * while Pill, Star, DrawBall, DrawDashedArrow and DrawHand hold the shared or longer drawings.
 */
using System.Numerics;
using ClubModule.Pictures;
using ClubModule.Sound;
using static ClubModule.Pictures.PictureCanvas;

namespace ClubModule.KickGame;

/// <summary>
/// Every picture of the game screens, drawn in code in the club's colours: lives, tutorial hints, buttons in
/// their states, icons, backgrounds and cards. Each call draws afresh; <see cref="PictureCache"/> keeps them.
/// </summary>
public static class GamePictures
{
    /// <summary>
    /// Several drawings repeat these colours as literals, such as the card gradient and the hand's
    /// outline, so changing a field here does not recolour the whole set.
    /// </summary>
    public static readonly Vector4 Navy = Rgb(0x0B1B45);
    public static readonly Vector4 NavyLight = Rgb(0x1C3F8C);
    public static readonly Vector4 Gold = Rgb(0xFFC933);
    public static readonly Vector4 Orange = Rgb(0xFF8A1F);
    public static readonly Vector4 ClubRed = Rgb(0xE8323F);
    public static readonly Vector4 White = Rgb(0xFFFFFF);
    public static readonly Vector4 PitchGreen = Rgb(0x2FA653);
    public static readonly Vector4 PitchDark = Rgb(0x23843F);

    /// <summary>The lives picture for 0 to 3 lives: three hearts in a capsule, as many filled as lives held.</summary>
    public static Picture Lives(int lives)
    {
        const int w = 360, h = 120;
        var c = new PictureCanvas(w, h);
        // The corner radius equals the half height, 50 of 120 pixels after the margin, which turns
        // the short ends into half circles. The margin leaves room for the shadow.
        Func<Vector2, float> capsule = p => Sdf.RoundedBox(p, new(w / 2f, h / 2f), new(w / 2f - 8, h / 2f - 10), h / 2f - 10);
        c.Shadow(capsule, new(0, 4), 10, 0.35f);
        c.Fill(capsule, Rgb(0x07122F, 0.72f));
        // The form Abs(d + n) - n is negative only for distances between -2n and 0, so it makes a
        // rim lying wholly inside the edge. Here n is 2 and the rim is 4 pixels wide; the same
        // form recurs below.
        c.Fill(p => MathF.Abs(capsule(p) + 2) - 2, Rgb(0xFFFFFF, 0.25f));
        for (var i = 0; i < 3; i++)
        {
            var center = new Vector2(w / 2f + (i - 1) * 100, h / 2f + 4);
            Func<Vector2, float> heart = p => Sdf.Heart(p, center, 62);
            // Hearts fill from the left: 2 lives fill indexes 0 and 1 and leave 2 as an outline. A
            // count above 3 fills all three, and a negative one fills none.
            if (i < lives)
            {
                c.Shadow(heart, new(0, 3), 6, 0.4f);
                c.Fill(heart, Linear(center - new Vector2(0, 34), center + new Vector2(0, 30), Rgb(0xFF5A66), Rgb(0xC4142A)));
                c.Fill(p => Sdf.Circle(p, center + new Vector2(-14, -14), 8), Rgb(0xFFFFFF, 0.55f), 3);
            }
            else
                c.Fill(p => MathF.Abs(heart(p)) - 3f, Rgb(0xFFFFFF, 0.45f));
        }
        return c.ToPicture("lives" + lives);
    }

    /// <summary>Tutorial hint 0: a finger swiping straight up from below; hint 1: the same swipe bending to curl. The ball on the pitch sits under the swipe's start.</summary>
    public static Picture TutorialHint(int index)
    {
        const int w = 600, h = 600;
        var c = new PictureCanvas(w, h);
        var center = new Vector2(w / 2f, h / 2f);
        c.Fill(p => Sdf.Circle(p, center, 280), Radial(center, 280, Rgb(0x0B1B45, 0.78f), Rgb(0x0B1B45, 0.0f)), 2);
        // Both paths map 0 to the swipe's start at (300, 462) and 1 to its end near the top. Any
        // index but 0 takes the bent one: the sine bows it right to x 374 at t = 0.5, then brings
        // it back to about 346 at t = 1.
        Func<float, Vector2> path = index == 0
            ? t => Vector2.Lerp(new Vector2(w / 2f, 462), new Vector2(w / 2f, 70), t)
            : t => new Vector2(w / 2f + 150 * MathF.Sin(t * MathF.PI * 0.9f) * t, 462 - 390 * t);
        DrawDashedArrow(c, path, Gold, 14);
        DrawHand(c, index == 0 ? new Vector2(w / 2f + 18, 236) : new Vector2(w / 2f + 128, 236));
        return c.ToPicture("tutorial" + index);
    }

    /// <summary>A wide pill button (640 x 150) in one of its states; the label is drawn by the button's text.</summary>
    public static Picture Button(ButtonStyle style, ButtonState state) => Pill(640, 150, style, state, "button_" + style + "_" + state);

    /// <summary>A round icon button (160 x 160) in one of its states.</summary>
    public static Picture RoundButton(ButtonStyle style, ButtonState state) => Pill(160, 160, style, state, "round_" + style + "_" + state);

    /// <summary>A leaderboard tab (420 x 110): the chosen tab is bright, the other dimmed.</summary>
    public static Picture Tab(ButtonState state) =>
        Pill(420, 110, state == ButtonState.Pressed ? ButtonStyle.Primary : ButtonStyle.Secondary,
            state == ButtonState.Pressed ? ButtonState.Normal : state, "tab_" + state);

    /// <summary>
    /// Shared drawing behind the buttons and tabs. The name is passed in rather than built from
    /// style and state, because a chosen tab is drawn as a Normal Primary pill yet named after
    /// Pressed.
    /// </summary>
    private static Picture Pill(int w, int h, ButtonStyle style, ButtonState state, string name)
    {
        var c = new PictureCanvas(w, h);
        var (top, bottom) = style switch
        {
            ButtonStyle.Primary => (Rgb(0xFFD54A), Rgb(0xFF8A1F)),
            ButtonStyle.Danger => (Rgb(0xFF5A66), Rgb(0xC4142A)),
            _ => (Rgb(0x2F62D8), Rgb(0x15306E)),
        };
        if (state == ButtonState.Highlighted) (top, bottom) = (Vector4.Lerp(top, White, 0.2f), Vector4.Lerp(bottom, White, 0.15f));
        // The right side is evaluated before either variable changes, so the gradient really swaps
        // ends. With the darkening, the button looks lit from below, as if pushed in.
        if (state == ButtonState.Pressed) (top, bottom) = (Vector4.Lerp(bottom, Rgb(0), 0.1f), Vector4.Lerp(top, Rgb(0), 0.2f));
        if (state == ButtonState.Disabled) (top, bottom) = (Rgb(0x8A93A6), Rgb(0x5B6275));
        // A pressed body moves 5 pixels down and loses its shadow below. The vertical margin of 14
        // leaves space for this: at height 150 the body ends at 138 and its lip at 143.
        var press = state == ButtonState.Pressed ? 5f : 0f;
        var half = new Vector2(w / 2f - 10, h / 2f - 14);
        var center = new Vector2(w / 2f, h / 2f - 3 + press);
        // Using the smaller half size suits both shapes: 640 x 150 gives 61 and full round ends,
        // while 160 x 160 gives 66 against a half width of 70, close to a circle.
        var radius = MathF.Min(half.X, half.Y);
        Func<Vector2, float> body = p => Sdf.RoundedBox(p, center, half, radius);
        if (state != ButtonState.Pressed) c.Shadow(body, new(0, 7), 10, 0.45f);
        // Sampling the body 5 pixels higher shifts the copy 5 pixels down. It must be painted
        // before the body, which then covers all but a dark lip along the bottom edge.
        c.Fill(p => body(p - new Vector2(0, 5)), Vector4.Lerp(bottom, Rgb(0), 0.35f));
        c.Fill(body, Linear(center - new Vector2(0, half.Y), center + new Vector2(0, half.Y), top, bottom));
        c.Fill(p => Sdf.Subtract(body(p), p.Y - center.Y + 2), Rgb(0xFFFFFF, 0.16f));
        c.Fill(p => MathF.Abs(body(p) + 2.5f) - 2.5f, Rgb(0xFFFFFF, state == ButtonState.Disabled ? 0.2f : 0.45f));
        return c.ToPicture(name);
    }

    /// <summary>A white glyph on transparent (128 x 128), shaded softly so it reads on any button.</summary>
    public static Picture Glyph(GlyphIcon icon)
    {
        const int s = 128;
        var c = new PictureCanvas(s, s);
        var m = new Vector2(s / 2f);
        // Picks one distance function per icon, built as offsets from the centre m; the trophy's
        // cup, for instance, is a circle cut by a half-plane with Max. Icons not named fall to the
        // last arm, a frame with an arrow, so a new icon needs its own arm or it will show that
        // one.
        Func<Vector2, float> shape = icon switch
        {
            GlyphIcon.Pause => p => Sdf.Union(Sdf.RoundedBox(p, m - new Vector2(20, 0), new(11, 38), 5), Sdf.RoundedBox(p, m + new Vector2(20, 0), new(11, 38), 5)),
            GlyphIcon.Play => p => Sdf.Triangle(p, m + new Vector2(-26, -38), m + new Vector2(-26, 38), m + new Vector2(40, 0)) - 4,
            GlyphIcon.Settings => p => Sdf.Gear(p, m, 46, 8, 17),
            GlyphIcon.Trophy => p => Sdf.Union(Sdf.Union(
                    Sdf.Union(Sdf.RoundedBox(p, m + new Vector2(0, -30), new(32, 18), 3), MathF.Max(Sdf.Circle(p, m + new Vector2(0, -14), 32), m.Y - 14 - p.Y)),
                    Sdf.Union(Sdf.Ring(p, m + new Vector2(-34, -22), 13, 5), Sdf.Ring(p, m + new Vector2(34, -22), 13, 5))),
                Sdf.Union(Sdf.RoundedBox(p, m + new Vector2(0, 28), new(7, 12), 2), Sdf.RoundedBox(p, m + new Vector2(0, 46), new(28, 8), 4))),
            GlyphIcon.Home => p => Sdf.Union(Sdf.Triangle(p, m + new Vector2(-50, -2), m + new Vector2(50, -2), m + new Vector2(0, -46)) - 3,
                Sdf.Subtract(Sdf.RoundedBox(p, m + new Vector2(0, 22), new(34, 26), 4), Sdf.RoundedBox(p, m + new Vector2(0, 34), new(10, 16), 3))),
            GlyphIcon.Restart => p => Sdf.Union(Sdf.Arc(p, m, 36, 7, 0.9f, -0.6f), Sdf.Triangle(p, m + new Vector2(14, -58), m + new Vector2(14, -2), m + new Vector2(50, -32))),
            GlyphIcon.Music => p => Sdf.Union(Sdf.Union(Sdf.Circle(p, m + new Vector2(-22, 30), 16), Sdf.Circle(p, m + new Vector2(30, 22), 16)),
                Sdf.Union(Sdf.Union(Sdf.Segment(p, m + new Vector2(-8, 30), m + new Vector2(-8, -36), 5), Sdf.Segment(p, m + new Vector2(44, 22), m + new Vector2(44, -44), 5)),
                    Sdf.Segment(p, m + new Vector2(-8, -36), m + new Vector2(44, -44), 8))),
            GlyphIcon.Effects => p => Sdf.Union(Sdf.Union(Sdf.RoundedBox(p, m + new Vector2(-34, 0), new(12, 16), 3),
                    Sdf.Triangle(p, m + new Vector2(-30, 0), m + new Vector2(6, -38), m + new Vector2(6, 38)) - 2),
                Sdf.Union(Sdf.Arc(p, m + new Vector2(8, 0), 22, 4.5f, -0.9f, 0.9f), Sdf.Arc(p, m + new Vector2(8, 0), 42, 4.5f, -0.9f, 0.9f))),
            GlyphIcon.Close => p => Sdf.Union(Sdf.Segment(p, m - new Vector2(34, 34), m + new Vector2(34, 34), 9), Sdf.Segment(p, m + new Vector2(-34, 34), m + new Vector2(34, -34), 9)),
            GlyphIcon.Share => p => Sdf.Union(Sdf.Union(Sdf.Circle(p, m + new Vector2(30, -34), 14), Sdf.Circle(p, m + new Vector2(30, 34), 14)),
                Sdf.Union(Sdf.Circle(p, m + new Vector2(-30, 0), 14), Sdf.Union(Sdf.Segment(p, m + new Vector2(-30, 0), m + new Vector2(30, -34), 5), Sdf.Segment(p, m + new Vector2(-30, 0), m + new Vector2(30, 34), 5)))),
            GlyphIcon.Back => p => Sdf.Union(Sdf.Segment(p, m + new Vector2(-30, 0), m + new Vector2(36, 0), 8),
                Sdf.Union(Sdf.Segment(p, m + new Vector2(-34, 0), m + new Vector2(-4, -30), 8), Sdf.Segment(p, m + new Vector2(-34, 0), m + new Vector2(-4, 30), 8))),
            _ => p => Sdf.Union(Sdf.Subtract(Sdf.RoundedBox(p, m + new Vector2(-14, 0), new(30, 44), 6), Sdf.RoundedBox(p, m + new Vector2(-14, 0), new(20, 34), 3)),
                Sdf.Union(Sdf.Segment(p, m + new Vector2(0, 0), m + new Vector2(44, 0), 6), Sdf.Triangle(p, m + new Vector2(36, -16), m + new Vector2(36, 16), m + new Vector2(56, 0)))),
        };
        c.Shadow(shape, new(0, 4), 6, 0.35f);
        c.Fill(shape, White, 1.2f);
        return c.ToPicture("icon_" + icon);
    }

    /// <summary>The night stadium behind the menu: floodlights, a crowd in the stands and a striped pitch.</summary>
    public static Picture StadiumBackground(int w = 540, int h = 960)
    {
        var c = new PictureCanvas(w, h);
        // A constant -1 counts as inside everywhere, so the gradient covers the whole canvas. The
        // sky colours end at 62% of the height, below the top of the pitch at 56%, and leave no
        // gap behind the stands.
        c.Fill(_ => -1, Linear(new(0, 0), new(0, h * 0.62f), Rgb(0x040A1F), Rgb(0x17367A)));
        foreach (var side in new[] { -1f, 1f })
        {
            var lamp = new Vector2(w / 2f + side * w * 0.42f, h * 0.09f);
            // Multiplying by -side aims each beam inwards: the left lamp shines to the right and
            // the right one to the left. Its radial colour fades to zero alpha, which dissolves
            // the far end.
            c.Fill(p => Sdf.Triangle(p, lamp, lamp + new Vector2(-side * w * 0.95f, h * 0.75f), lamp + new Vector2(-side * w * 0.35f, h * 0.8f)),
                Radial(lamp, h * 0.8f, Rgb(0xCFE3FF, 0.22f), Rgb(0xCFE3FF, 0)), 30);
            c.Fill(p => Sdf.Circle(p, lamp, 70), Radial(lamp, 70, Rgb(0xFFFFFF, 0.9f), Rgb(0xBFD7FF, 0)), 4);
            // Six bulbs in two rows of three: k % 3 gives the column and the integer division k /
            // 3 the row, so k = 4 is the middle of the lower row.
            for (var k = 0; k < 6; k++)
                c.Fill(p => Sdf.Circle(p, lamp + new Vector2((k % 3 - 1) * 14, (k / 3) * 14 - 7), 5), White);
        }
        // The constant seed makes the crowd depend on the order of the draws: x, y, then shirt
        // colour for each spectator. An extra call to Next in between shifts all the values after
        // it.
        var random = new SynthRandom(77);
        var standTop = h * 0.36f;
        var standBottom = h * 0.56f;
        // Subtracting the half-plane below standBottom from the one below standTop leaves just the
        // band of the stands.
        c.Fill(p => Sdf.Subtract(standTop - p.Y, standBottom - p.Y), Linear(new(0, standTop), new(0, standBottom), Rgb(0x0E1E4A), Rgb(0x1A2B5C)));
        Vector4[] shirts = [ClubRed, White, Gold, NavyLight, Rgb(0xFF6B6B)];
        for (var k = 0; k < 900; k++)
        {
            var x = random.Next() * w;
            var y = standTop + 8 + random.Next() * (standBottom - standTop - 16);
            // The cast rounds down to an index from 0 to 4, which relies on Next staying below 1.
            var color = shirts[(int)(random.Next() * shirts.Length)];
            // Brightness grows from about 0.37 in the highest row to 0.83 in the lowest, so the
            // upper stands sink into the dark.
            var shade = 0.35f + 0.5f * (y - standTop) / (standBottom - standTop);
            var head = new Vector2(x, y);
            // The bounds confine each of the 900 fills to an 8 x 8 area around a dot of radius
            // 2.6; without them each spectator would be evaluated over a much larger area. W is
            // set to 1 so that the blend with black cannot alter the opacity.
            c.Fill(p => Sdf.Circle(p, head, 2.6f), Vector4.Lerp(Rgb(0), color, shade) with { W = 1 }, 1, (x - 4, y - 4, x + 4, y + 4));
        }
        var pitchTop = standBottom;
        c.Fill(p => pitchTop - p.Y, Linear(new(0, pitchTop), new(0, h), PitchDark, PitchGreen));
        // Steps of two tint bands 0, 2, 4, 6 and 8 and leave the odd ones in the plain pitch
        // colour.
        for (var stripe = 0; stripe < 10; stripe += 2)
        {
            float a = stripe, b = stripe + 1;
            c.Fill(p =>
            {
                // Depth runs from 0 at the far edge to 1 at the bottom and widens the divisor from
                // 0.6 to 2 times the width. One band is thus about 65 pixels wide at the far edge
                // and 216 at the bottom for a width of 540, which gives the perspective.
                var depth = (p.Y - pitchTop) / (h - pitchTop);
                var u = (p.X - w / 2f) / (w * (0.6f + 1.4f * depth));
                var band = (u + 1) * 5;
                // Above the pitch a positive value keeps the stripe out of the stands. The factor
                // 20 enlarges the distance from band units, where a whole stripe measures only 1,
                // towards the scale of pixels, which the other shapes use.
                return p.Y < pitchTop ? 1 : MathF.Max(a - band, band - b) * 20;
            }, Rgb(0xFFFFFF, 0.06f));
        }
        c.Fill(p => MathF.Abs(p.Y - (pitchTop + (h - pitchTop) * 0.35f)) - 1.5f, Rgb(0xFFFFFF, 0.5f));
        // The darkening comes last so that it tints the finished scene: clear at the centre and
        // heavier towards the corners.
        c.Fill(_ => -1, Radial(new(w / 2f, h / 2f), h * 0.75f, Rgb(0, 0), Rgb(0x000010, 0.55f)));
        return c.ToPicture("stadium_background");
    }

    /// <summary>The club crest shown on the menu: a shield with a ball and a star.</summary>
    public static Picture Crest()
    {
        const int w = 420, h = 480;
        var c = new PictureCanvas(w, h);
        var m = new Vector2(w / 2f, h / 2f);
        // A rounded box forms the top and a triangle the point. They overlap between y 260 and
        // 320, so the union has no seam, and the -10 grows and rounds the triangle.
        Func<Vector2, float> shield = p => Sdf.Union(Sdf.RoundedBox(p, m + new Vector2(0, -60), new(170, 140), 40),
            Sdf.Triangle(p, m + new Vector2(-170, 20), m + new Vector2(170, 20), m + new Vector2(0, 225)) - 10);
        c.Shadow(shield, new(0, 10), 24, 0.5f);
        // The gold shape is the shield grown by 12 pixels. The blue shield painted next hides its
        // middle and leaves a gold border.
        c.Fill(p => shield(p) - 12, Linear(m - new Vector2(0, 200), m + new Vector2(0, 240), Gold, Orange));
        c.Fill(shield, Linear(m - new Vector2(0, 200), m + new Vector2(0, 220), NavyLight, Navy));
        // Adding 22 shrinks the shield, and the subtraction removes the strip within 40 pixels of
        // the centre line, so red remains on both sides of a blue column 80 pixels wide.
        c.Fill(p => Sdf.Subtract(shield(p) + 22, MathF.Abs(p.X - m.X) - 40), Rgb(0xE8323F, 0.9f));
        DrawBall(c, m + new Vector2(0, 10), 84);
        var star = m + new Vector2(0, -150);
        c.Fill(p => Star(p, star, 30, 13), Gold);
        return c.ToPicture("crest");
    }

    /// <summary>A rounded card (the pause, game-over, settings and leaderboard panels) with a gold rim.</summary>
    public static Picture Card(int w = 900, int h = 1100)
    {
        var c = new PictureCanvas(w, h);
        var m = new Vector2(w / 2f, h / 2f);
        // The 24-pixel margin leaves room on the canvas for part of the soft shadow, which would
        // otherwise be cut at the card's edge.
        Func<Vector2, float> card = p => Sdf.RoundedBox(p, m, new(w / 2f - 24, h / 2f - 24), 48);
        c.Shadow(card, new(0, 14), 30, 0.55f);
        c.Fill(card, Linear(new(0, 24), new(0, h - 24), Rgb(0x1C3F8C), Rgb(0x0B1B45)));
        // The half-plane above y 150 is subtracted, so the light wash covers the area below it and
        // the top strip keeps the plain gradient as a header.
        c.Fill(p => Sdf.Subtract(card(p), p.Y - 150), Rgb(0xFFFFFF, 0.07f));
        c.Fill(p => MathF.Abs(card(p) + 4) - 4, Linear(new(0, 0), new(0, h), Gold, Orange));
        return c.ToPicture("card");
    }

    /// <summary>The score badge of the game screen (300 x 120).</summary>
    public static Picture Badge()
    {
        const int w = 300, h = 120;
        var c = new PictureCanvas(w, h);
        Func<Vector2, float> body = p => Sdf.RoundedBox(p, new(w / 2f, h / 2f), new(w / 2f - 10, h / 2f - 12), 30);
        c.Shadow(body, new(0, 5), 10, 0.4f);
        c.Fill(body, Linear(new(0, 10), new(0, h - 10), Rgb(0x1C3F8C, 0.92f), Rgb(0x0B1B45, 0.92f)));
        c.Fill(p => MathF.Abs(body(p) + 2) - 2, Rgb(0xFFC933, 0.9f));
        return c.ToPicture("badge");
    }

    /// <summary>The settings switch (220 x 110): gold with the knob right when on, grey with the knob left when off.</summary>
    public static Picture Switch(bool on)
    {
        const int w = 220, h = 110;
        var c = new PictureCanvas(w, h);
        Func<Vector2, float> track = p => Sdf.RoundedBox(p, new(w / 2f, h / 2f), new(w / 2f - 10, h / 2f - 14), h / 2f - 14);
        c.Fill(track, on ? Linear(new(0, 14), new(0, h - 14), Gold, Orange) : Solid(Rgb(0x5B6275)));
        // The knob sits half a height from its end, at x 165 when on and 55 when off. These are
        // the centres of the track's round ends, so its radius of 34 leaves an even gap of 7
        // inside the track's 41.
        var knob = new Vector2(on ? w - h / 2f : h / 2f, h / 2f);
        c.Shadow(p => Sdf.Circle(p, knob, 34), new(0, 3), 8, 0.4f);
        c.Fill(p => Sdf.Circle(p, knob, 34), Linear(knob - new Vector2(0, 34), knob + new Vector2(0, 34), White, Rgb(0xDDE3EE)));
        return c.ToPicture(on ? "switch_on" : "switch_off");
    }

    /// <summary>The text box of the name field (760 x 120).</summary>
    public static Picture Field() => Field(Rgb(0xFFFFFF, 0.35f), 2, "field");

    /// <summary>A text box (760 x 120) with its outline in a colour and width: white when idle, gold when editing, red when wrong.</summary>
    public static Picture Field(Vector4 outline, float outlineWidth, string name)
    {
        const int w = 760, h = 120;
        var c = new PictureCanvas(w, h);
        Func<Vector2, float> box = p => Sdf.RoundedBox(p, new(w / 2f, h / 2f), new(w / 2f - 8, h / 2f - 10), 24);
        c.Fill(box, Rgb(0x07122F, 0.85f));
        // The visible outline is twice outlineWidth, since the rim form spans both sides of its
        // centre: the idle field's 2 gives 4 pixels. It grows inwards, so the box keeps its outer
        // size in each look.
        c.Fill(p => MathF.Abs(box(p) + outlineWidth) - outlineWidth, outline);
        return c.ToPicture(name);
    }

    /// <summary>The loading spinner: a ring with a bright gold arc.</summary>
    public static Picture Spinner()
    {
        const int s = 128;
        var c = new PictureCanvas(s, s);
        var m = new Vector2(s / 2f);
        c.Fill(p => Sdf.Ring(p, m, 44, 8), Rgb(0xFFFFFF, 0.2f));
        // The arc shares the ring's radius and thickness, so it covers part of the dim track
        // exactly. The gap in its sweep is what makes a rotation visible.
        c.Fill(p => Sdf.Arc(p, m, 44, 8, -1.6f, 0.6f), Gold);
        return c.ToPicture("spinner");
    }

    /// <summary>A carousel bullet (48 x 48), bright when active.</summary>
    public static Picture Bullet(bool active)
    {
        var c = new PictureCanvas(48, 48);
        // Both looks share the 48 x 48 canvas and differ in dot radius, so swapping the sprites
        // changes the dot but not the picture size.
        c.Fill(p => Sdf.Circle(p, new(24, 24), active ? 16 : 11), active ? Gold : Rgb(0xFFFFFF, 0.4f));
        return c.ToPicture(active ? "bullet_on" : "bullet_off");
    }

    /// <summary>The success marker shown where a goal went in: a gold starburst ring.</summary>
    public static Picture GoalMarker()
    {
        const int s = 256;
        var c = new PictureCanvas(s, s);
        var m = new Vector2(s / 2f);
        // The glow reaches zero alpha at radius 120, inside the canvas half size of 128, so no
        // square edge shows around the marker.
        c.Fill(p => Sdf.Circle(p, m, 120), Radial(m, 120, Rgb(0xFFF3C4, 0.9f), Rgb(0xFFC933, 0)), 2);
        c.Fill(p => Sdf.Ring(p, m, 80, 10), Gold);
        c.Fill(p => Star(p, m, 52, 22), White);
        return c.ToPicture("goal_marker");
    }

    /// <summary>
    /// Distance to a five-pointed star, taken as the nearest of ten triangles: for each point, one
    /// from the tip to its two inner corners and one from those corners to the centre.
    /// </summary>
    private static float Star(Vector2 p, Vector2 center, float outer, float inner)
    {
        var best = float.MaxValue;
        for (var k = 0; k < 5; k++)
        {
            // Starting at -90 degrees puts the first tip upwards, as Y grows downwards. Tips
            // follow every 72 degrees, with the inner corners 36 degrees to either side.
            var a0 = -MathF.PI / 2 + k * 2 * MathF.PI / 5;
            var a1 = a0 + MathF.PI / 5;
            var a2 = a0 - MathF.PI / 5;
            var tip = center + outer * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var left = center + inner * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var right = center + inner * new Vector2(MathF.Cos(a2), MathF.Sin(a2));
            best = MathF.Min(best, MathF.Min(Sdf.Triangle(p, tip, left, right), Sdf.Triangle(p, center, left, right)));
        }
        // Along the edges shared by triangles the distance is 0, which reads as an outline. The
        // circle makes those seams negative up to 0.85 of the inner radius, so the middle fills
        // evenly.
        return MathF.Min(best, Sdf.Circle(p, center, inner * 0.85f));
    }

    /// <summary>A classic black-and-white ball with a soft shine.</summary>
    private static void DrawBall(PictureCanvas c, Vector2 center, float radius)
    {
        Func<Vector2, float> ball = p => Sdf.Circle(p, center, radius);
        // Bounds of 1.5 radii limit the work of the many fills below and still take in the shadow,
        // which is offset and softened beyond the ball.
        var box = (center.X - radius * 1.5f, center.Y - radius * 1.5f, center.X + radius * 1.5f, center.Y + radius * 1.5f);
        c.Shadow(ball, new(0, radius * 0.12f), radius * 0.3f, 0.45f, box);
        c.Fill(ball, Radial(center - new Vector2(radius * 0.3f, radius * 0.35f), radius * 1.6f, White, Rgb(0xB9C2D3)), 1, box);
        var pentagon = PentagonSdf(center, radius * 0.36f, -MathF.PI / 2);
        // Max intersects two shapes. The central pentagon fits inside the ball anyway, but the
        // outer patches below reach past it and need this cut.
        c.Fill(p => MathF.Max(pentagon(p), ball(p)), Rgb(0x111111), 1, box);
        for (var k = 0; k < 5; k++)
        {
            // The five directions match the corners of the central pentagon, so each seam starts
            // at a corner. For radius 84 it runs from 30 to 80 pixels from the centre.
            var a = -MathF.PI / 2 + k * 2 * MathF.PI / 5;
            var far = center + radius * 0.95f * new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Turning the patch by half a circle points one corner back at the centre, where it
            // meets the seam.
            var patch = PentagonSdf(far, radius * 0.3f, a + MathF.PI);
            var near = center + radius * 0.36f * new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Fill(p => MathF.Max(patch(p), ball(p)), Rgb(0x111111), 1, box);
            c.Fill(p => MathF.Max(Sdf.Segment(p, near, far, radius * 0.03f), ball(p)), Rgb(0x333333), 1, box);
        }
        c.Fill(p => MathF.Abs(ball(p) + 1.5f) - 1.5f, Rgb(0x222222, 0.6f), 1, box);
    }

    /// <summary>
    /// Returns the distance function of a regular pentagon whose first corner lies at the given
    /// rotation in radians. The corners are computed once and captured, so sampling a pixel needs
    /// no trigonometry.
    /// </summary>
    private static Func<Vector2, float> PentagonSdf(Vector2 center, float radius, float rotation)
    {
        var corners = new Vector2[5];
        for (var k = 0; k < 5; k++)
        {
            var a = rotation + k * 2 * MathF.PI / 5;
            corners[k] = center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return p =>
        {
            var d = float.MaxValue;
            // A fan from corner 0 covers the pentagon with three triangles: corners 0-1-2, 0-2-3
            // and 0-3-4.
            for (var k = 1; k < 4; k++) d = MathF.Min(d, Sdf.Triangle(p, corners[0], corners[k], corners[k + 1]));
            return d;
        };
    }

    /// <summary>
    /// Draws seven dashes along a path given for 0 to 1, then an arrowhead at its end. The path
    /// must still be moving near 1, because the head takes its direction from the last 3% and a
    /// zero-length step cannot be normalised.
    /// </summary>
    private static void DrawDashedArrow(PictureCanvas c, Func<float, Vector2> path, Vector4 color, float width)
    {
        const int dashes = 7;
        for (var k = 0; k < dashes; k++)
        {
            var t0 = k / (float)dashes;
            // A dash takes 55% of its seventh and the rest is the gap; the last one covers 0.857
            // to 0.936 and leads into the head.
            var t1 = t0 + 0.55f / dashes;
            var a = path(t0);
            var b = path(t1);
            // Two segments through the midpoint let a dash follow the bend; a single one would cut
            // across the curve.
            var mid = path((t0 + t1) / 2);
            var box = (MathF.Min(a.X, b.X) - 30, MathF.Min(a.Y, b.Y) - 30, MathF.Max(a.X, b.X) + 30, MathF.Max(a.Y, b.Y) + 30);
            c.Shadow(p => MathF.Min(Sdf.Segment(p, a, mid, width / 2), Sdf.Segment(p, mid, b, width / 2)), new(0, 3), 6, 0.35f, box);
            // Opacity rises with the start of the dash, from 0.55 to about 0.94, so the trail
            // strengthens in the direction of the swipe.
            c.Fill(p => MathF.Min(Sdf.Segment(p, a, mid, width / 2), Sdf.Segment(p, mid, b, width / 2)), color with { W = 0.55f + 0.45f * t0 }, 1, box);
        }
        var tip = path(1f);
        var back = Vector2.Normalize(path(0.97f) - tip);
        // A quarter turn of the backward direction gives the axis across the arrow. For the
        // straight path back is (0, 1), so the base centre lies 46 pixels below the tip with
        // corners 30 to each side.
        var side = new Vector2(-back.Y, back.X);
        var baseCenter = tip + back * 46;
        var head = (tip.X - 70, tip.Y - 70, tip.X + 70, tip.Y + 70);
        c.Shadow(p => Sdf.Triangle(p, tip, baseCenter + side * 30, baseCenter - side * 30) - 3, new(0, 3), 6, 0.35f, head);
        c.Fill(p => Sdf.Triangle(p, tip, baseCenter + side * 30, baseCenter - side * 30) - 3, color, 1, head);
    }

    /// <summary>A pointing hand whose fingertip is at <paramref name="tip"/>.</summary>
    private static void DrawHand(PictureCanvas c, Vector2 tip)
    {
        // The parts are joined with Min into one shape, so the shadow and outline run around the
        // whole hand and not around each finger. The finger's rounded end starts at 16 - 17 = -1,
        // practically at the tip.
        Func<Vector2, float> hand = p =>
        {
            var finger = Sdf.Segment(p, tip + new Vector2(0, 16), tip + new Vector2(0, 92), 17);
            var palm = Sdf.RoundedBox(p, tip + new Vector2(26, 136), new(46, 44), 22);
            var knuckles = MathF.Min(Sdf.Circle(p, tip + new Vector2(38, 96), 16), MathF.Min(Sdf.Circle(p, tip + new Vector2(62, 102), 15), Sdf.Circle(p, tip + new Vector2(80, 112), 13)));
            var thumb = Sdf.Segment(p, tip + new Vector2(-20, 128), tip + new Vector2(-8, 150), 15);
            var wrist = Sdf.RoundedBox(p, tip + new Vector2(28, 196), new(38, 26), 10);
            return MathF.Min(MathF.Min(MathF.Min(finger, palm), MathF.Min(knuckles, thumb)), wrist);
        };
        // The bounds must hold the furthest part plus outline and shadow: the wrist ends 222 below
        // the tip and the shadow adds an offset of 8 and its softness. Check them when moving a
        // part, or it will be cut off.
        var box = (tip.X - 60, tip.Y - 50, tip.X + 140, tip.Y + 250);
        c.Shadow(hand, new(6, 8), 14, 0.45f, box);
        // The dark copy is grown by 5 pixels and painted first, so the white hand leaves it
        // visible as an outline.
        c.Fill(p => hand(p) - 5, Rgb(0x0B1B45), 1, box);
        c.Fill(hand, Linear(tip, tip + new Vector2(0, 220), White, Rgb(0xE2E8F2)), 1, box);
        c.Fill(p => Sdf.RoundedBox(p, tip + new Vector2(0, 14), new(9, 10), 6), Rgb(0xF3C9C9), 1, box);
        // Painted last, the touch ring crosses over the finger instead of vanishing behind it.
        c.Fill(p => Sdf.Ring(p, tip + new Vector2(0, 8), 34, 4), Rgb(0xFFC933, 0.8f), 1, box);
    }
}
