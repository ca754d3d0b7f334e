/*
 * Draws the fixed set of screen decorations in code and adds each to the bundle as a PNG. Draw
 * looks up the bold font, then calls one static method per picture; each opens a canvas of its own
 * pixel size, paints its layers back to front and returns a snapshot, so later shapes cover
 * earlier ones. No state is shared between the pictures. The coordinates are absolute pixels of
 * each canvas, so changing a canvas size means moving the shapes inside it too.
 */
using ContentBuilder.Drawing;
using SkiaSharp;
using static ContentBuilder.Drawing.ClubColors;

namespace ContentBuilder.Drawers;

/// <summary>
/// The AR screen's decorations under "assets/images/ui/": headline bars, photo frames, the four sponsor corners, the
/// paint-button backgrounds, the camera, share and back buttons, and the bottom bars with the club's logo. Sizes are
/// pixels of a 1080 x 1920 screen; no text is drawn below 34 of them, so texts stay readable in a 960 x 540 window,
/// where the screen is drawn at about a quarter of that size.
/// </summary>
public sealed class Decorations : IContentDrawer
{
    /// <summary>
    /// Ends with a slash because asset names are made by plain concatenation with the file name.
    /// </summary>
    public const string Folder = "assets/images/ui/";
    public const int FrameWidth = 1080, FrameHeight = 1440;

    /// <summary>
    /// The font is looked up before the first picture, so a missing file throws while none of these
    /// assets has been added.
    /// </summary>
    public void Draw(BundleContent bundle, ContentSources sources)
    {
        var bold = sources.Font("DejaVuSans-Bold.ttf");
        // PNG rather than JPEG, because the soft shadows, round outlines and the frames' clear
        // window need transparency.
        void Add(string file, SKImage image) => bundle.AddPng(Folder + file, image);
        Add("mask_button.png", MaskButton(tapped: false));
        Add("mask_button_tap.png", MaskButton(tapped: true));
        Add("headline_bar.png", HeadlineBar(bold));
        Add("headline_bar_sponsor.png", SponsorBar(bold));
        Add("photo_frame.png", PhotoFrame(capture: false, bold));
        Add("photo_frame_capture.png", PhotoFrame(capture: true, bold));
        Add("photo_frame_sponsor_top_left.png", SponsorCorner("AQUA", "VIVA", Royal, bold));
        Add("photo_frame_sponsor_top_right.png", SponsorCorner("NORTE", "BANCO", Gold, bold));
        Add("photo_frame_sponsor_bottom_left.png", SponsorCorner("RAYO", "ENERGÍA", Gold, bold));
        Add("photo_frame_sponsor_bottom_right.png", SponsorCorner("MONTE", "SEGUROS", Royal, bold));
        Add("camera_button.png", CameraButton());
        Add("share_button.png", RoundIcon(ShareGlyph));
        Add("back_button.png", RoundIcon(BackGlyph));
        Add("bottom_cam_seg.png", BottomBar());
        Add("bottom_cam_seg_logo.png", BottomLogo(bold));
    }

    /// <summary>
    /// Both states share one canvas size and centre, so swapping them does not shift the button.
    /// The ring is centred on its radius: tapped it covers 85 to 95, otherwise 83 to 89, both
    /// inside the 100 pixels from centre to edge.
    /// </summary>
    public static SKImage MaskButton(bool tapped)
    {
        using var canvas = new Canvas(200, 200);
        var c = canvas.Sk;
        using (var shadow = Canvas.Fill(SKColors.Black.WithAlpha(90), blur: 5)) c.DrawCircle(100, 104, 88, shadow);
        using (var fill = Canvas.Fill(tapped ? Gold : White.WithAlpha(235))) c.DrawCircle(100, 100, 88, fill);
        using (var ring = Canvas.Stroke(tapped ? White : Navy, tapped ? 10 : 6)) c.DrawCircle(100, 100, tapped ? 90 : 86, ring);
        return canvas.Snapshot();
    }

    public static SKImage HeadlineBar(string bold)
    {
        using var canvas = new Canvas(1080, 180);
        var c = canvas.Sk;
        using (var bar = Canvas.Gradient(new SKPoint(0, 0), new SKPoint(0, 180), Navy, Night)) c.DrawRect(0, 0, 1080, 180, bar);
        using (var line = Canvas.Fill(Gold)) c.DrawRect(0, 168, 1080, 12, line);
        Shapes.Crest(c, 110, 28, 96);
        canvas.Text("PINTA TU CARA", 560, 78, 62, White, bold, maxWidth: 760);
        canvas.Text("DÍA DE PARTIDO", 560, 134, 38, Gold, bold);
        return canvas.Snapshot();
    }

    /// <summary>
    /// The corner radius of 60 is half the height of 120, which turns the short sides into half
    /// circles.
    /// </summary>
    public static SKImage SponsorBar(string bold)
    {
        using var canvas = new Canvas(600, 120);
        var c = canvas.Sk;
        using (var pill = Canvas.Fill(White)) c.DrawRoundRect(Shapes.Rounded(0, 0, 600, 120, 60), pill);
        canvas.Text("PATROCINADOR OFICIAL", 300, 36, 24, Navy, bold);
        canvas.Text("NORTE BANCO", 300, 80, 46, Royal, bold);
        return canvas.Snapshot();
    }

    /// <summary>A frame with a clear window over the camera image; the capture version adds the club's band for the photo.</summary>
    public static SKImage PhotoFrame(bool capture, string bold)
    {
        using var canvas = new Canvas(FrameWidth, FrameHeight);
        var c = canvas.Sk;
        var border = capture ? 36f : 20f;
        // Even-odd filling cuts the window out: a point inside both outlines is counted twice and
        // stays clear. With a capture border of 36, (540, 720) lies in both and is left open,
        // while (10, 10) lies only in the outer one and is painted. Winding fill would cover the
        // camera image.
        using var frame = new SKPath { FillType = SKPathFillType.EvenOdd };
        frame.AddRect(new SKRect(0, 0, FrameWidth, FrameHeight));
        frame.AddRoundRect(new SKRoundRect(new SKRect(border, border, FrameWidth - border, FrameHeight - border), 28));
        using (var fill = Canvas.Gradient(new SKPoint(0, 0), new SKPoint(FrameWidth, FrameHeight), Gold, DeepGold, Gold)) c.DrawPath(frame, fill);
        // Centred on the window's edge, so 3 of its 6 pixels lie on the gold and 3 inside the
        // window.
        using (var inner = Canvas.Stroke(White, 6)) c.DrawRoundRect(new SKRoundRect(new SKRect(border, border, FrameWidth - border, FrameHeight - border), 28), inner);
        if (capture)
        {
            using var band = Canvas.Fill(Navy.WithAlpha(230));
            // Sits on the lower border: with a border of 36 it runs from y 1264 to 1404 and from x
            // 36 to 1044. Drawn after the white line, it covers that line's lower end; its radius
            // of 0 keeps the corners square.
            c.DrawRoundRect(Shapes.Rounded(border, FrameHeight - border - 140, FrameWidth - 2 * border, 140, 0), band);
            Shapes.Crest(c, border + 90, FrameHeight - border - 128, 100);
            canvas.Text("¡VAMOS, CLUB!", FrameWidth / 2f + 40, FrameHeight - border - 70, 64, Gold, bold, maxWidth: 700);
        }
        return canvas.Snapshot();
    }

    public static SKImage SponsorCorner(string top, string bottom, SKColor accent, string bold)
    {
        using var canvas = new Canvas(240, 120);
        var c = canvas.Sk;
        using (var card = Canvas.Fill(White.WithAlpha(235))) c.DrawRoundRect(Shapes.Rounded(4, 4, 232, 112, 18), card);
        using (var mark = Canvas.Fill(accent)) c.DrawCircle(36, 60, 22, mark);
        using (var star = Shapes.Star(36, 62, 14)) using (var white = Canvas.Fill(White)) c.DrawPath(star, white);
        canvas.Text(top, 146, 40, 46, Navy, bold, maxWidth: 168);
        // Plain gold is replaced by the deeper one for text on the white card. Any accent other
        // than Gold gives Royal text, so a third accent colour would need a case of its own.
        canvas.Text(bottom, 146, 87, 34, accent == Gold ? DeepGold : Royal, bold, maxWidth: 168);
        return canvas.Snapshot();
    }

    public static SKImage CameraButton()
    {
        using var canvas = new Canvas(220, 220);
        var c = canvas.Sk;
        using (var shadow = Canvas.Fill(SKColors.Black.WithAlpha(100), blur: 6)) c.DrawCircle(110, 114, 100, shadow);
        using (var outer = Canvas.Fill(White)) c.DrawCircle(110, 110, 100, outer);
        // Covers radius 80 to 88, leaving white rings between it and the gold disc of 72 and out
        // to the rim at 100.
        using (var ring = Canvas.Stroke(Navy, 8)) c.DrawCircle(110, 110, 84, ring);
        using (var inner = Canvas.Gradient(new SKPoint(0, 40), new SKPoint(0, 180), Gold, DeepGold)) c.DrawCircle(110, 110, 72, inner);
        using var body = Canvas.Fill(Navy);
        c.DrawRoundRect(Shapes.Rounded(68, 86, 84, 58, 10), body);
        // The hump spans y 76 to 92 and the body starts at 86, so the two overlap by 6 pixels and
        // read as one shape.
        c.DrawRoundRect(Shapes.Rounded(92, 76, 36, 16, 5), body);
        using (var lens = Canvas.Fill(Gold)) c.DrawCircle(110, 115, 17, lens);
        using (var glass = Canvas.Fill(Navy)) c.DrawCircle(110, 115, 9, glass);
        return canvas.Snapshot();
    }

    /// <summary>
    /// The glyph is drawn last, in this canvas's own coordinates around (80, 80), and should stay
    /// within about 65 pixels of that centre to clear the gold ring. It must not keep the canvas,
    /// which is disposed on return.
    /// </summary>
    private static SKImage RoundIcon(Action<SKCanvas> glyph)
    {
        using var canvas = new Canvas(160, 160);
        var c = canvas.Sk;
        using (var shadow = Canvas.Fill(SKColors.Black.WithAlpha(90), blur: 5)) c.DrawCircle(80, 83, 70, shadow);
        using (var fill = Canvas.Fill(Navy.WithAlpha(235))) c.DrawCircle(80, 80, 70, fill);
        using (var ring = Canvas.Stroke(Gold, 5)) c.DrawCircle(80, 80, 68, ring);
        glyph(c);
        return canvas.Snapshot();
    }

    private static void ShareGlyph(SKCanvas c)
    {
        using var line = Canvas.Stroke(White, 7);
        c.DrawLine(60, 82, 102, 58, line);
        c.DrawLine(60, 82, 102, 106, line);
        // Dots come after the lines so that they hide the line ends.
        using var dot = Canvas.Fill(White);
        c.DrawCircle(58, 82, 14, dot);
        c.DrawCircle(104, 56, 14, dot);
        c.DrawCircle(104, 108, 14, dot);
    }

    private static void BackGlyph(SKCanvas c)
    {
        using var arrow = Canvas.Stroke(White, 12);
        // Left open on purpose of shape: closing it would add a vertical stroke from (88, 112)
        // back to (88, 48) and make a triangle.
        using var head = new SKPath();
        head.MoveTo(88, 48);
        head.LineTo(56, 80);
        head.LineTo(88, 112);
        c.DrawPath(head, arrow);
        // Starts 4 pixels right of the tip at x 56, so the shaft's end stays within the head's 12
        // pixel stroke.
        c.DrawLine(60, 80, 112, 80, arrow);
    }

    public static SKImage BottomBar()
    {
        using var canvas = new Canvas(1080, 260);
        var c = canvas.Sk;
        using (var bar = Canvas.Gradient(new SKPoint(0, 0), new SKPoint(0, 260), Navy.WithAlpha(235), Night)) c.DrawRect(0, 0, 1080, 260, bar);
        // The gold line is on the upper edge here, where the headline bar has it on the lower one,
        // so both face the middle of the screen.
        using (var line = Canvas.Fill(Gold)) c.DrawRect(0, 0, 1080, 8, line);
        return canvas.Snapshot();
    }

    /// <summary>
    /// Fills no background of its own, so the logo can lie over the separately drawn bottom bar.
    /// </summary>
    public static SKImage BottomLogo(string bold)
    {
        using var canvas = new Canvas(320, 120);
        var c = canvas.Sk;
        Shapes.Crest(c, 44, 18, 70);
        canvas.Text("CLUB", 204, 40, 52, White, bold, maxWidth: 216);
        canvas.Text("DE FÚTBOL", 204, 90, 36, Gold, bold, maxWidth: 216);
        return canvas.Snapshot();
    }
}
