using System.Numerics;
using ClubModule.Pictures;
using static ClubModule.Pictures.PictureCanvas;

namespace ClubModule.Scenes;

/// <summary>
/// The face-paint alerts' icons, drawn once per process (a camera and a signal struck through, in the club's gold), the
/// camera choice's button and the plain round button the AR effects wear until the bundle's pictures arrive.
/// </summary>
public static class AlertPictures
{
    // The medals screen's gold and navy, so the alerts match the buttons they sit beside.
    private static readonly Vector4 Gold = MedalsPictures.Gold;
    private static readonly Vector4 Disc = MedalsPictures.Navy;

    public static Sprite CameraOff() => MedalsPictures.Get("alert_camera_off", () => Draw("camera_off", (c, m) =>
    {
        c.Fill(p => Sdf.Subtract(Sdf.RoundedBox(p, m + new Vector2(0, 8), new(62, 40), 12), Sdf.Circle(p, m + new Vector2(0, 8), 25)), Gold, 1.2f);
        c.Fill(p => Sdf.Union(Sdf.Circle(p, m + new Vector2(0, 8), 13), Sdf.RoundedBox(p, m + new Vector2(-24, -38), new(20, 10), 4)), Gold, 1.2f);
    }));

    public static Sprite NoConnection() => MedalsPictures.Get("alert_no_connection", () => Draw("no_connection", (c, m) =>
    {
        var centre = m + new Vector2(0, 40);
        c.Fill(p => Sdf.Union(Sdf.Arc(p, centre, 84, 9, -2.4f, -0.74f), Sdf.Union(Sdf.Arc(p, centre, 54, 9, -2.4f, -0.74f), Sdf.Circle(p, centre, 14))), Gold, 1.2f);
    }));

    /// <summary>The camera choice's button: a small camera inside a turning arrow, white on a dark translucent circle.</summary>
    public static Sprite NextCamera() => MedalsPictures.Get("next_camera", () =>
    {
        var c = new PictureCanvas(128, 128);
        var m = new Vector2(64);
        var white = Rgb(0xFFFFFF);
        c.Fill(p => Sdf.Circle(p, m, 58), Rgb(0x000000, 0.38f));
        c.Fill(p => Sdf.Subtract(Sdf.RoundedBox(p, m + new Vector2(0, 3), new(20, 13), 4), Sdf.Circle(p, m + new Vector2(0, 3), 7)), white, 1.2f);
        c.Fill(p => Sdf.RoundedBox(p, m + new Vector2(-7, -12), new(6, 3), 1), white, 1.2f);
        c.Fill(p => Sdf.Arc(p, m, 38, 4, -2.6f, 1.9f), white, 1.2f);
        var tip = m + 38 * new Vector2(MathF.Cos(1.9f), MathF.Sin(1.9f));
        c.Fill(p => Sdf.Triangle(p, tip + new Vector2(-12, -6), tip + new Vector2(8, -10), tip + new Vector2(0, 10)), white, 1.2f);
        return c.ToPicture("next_camera");
    });

    /// <summary>A round button in the bundle buttons' style, for a label on top: navy ringed in gold when off, gold ringed in white when on.</summary>
    public static Sprite RoundButton(bool on) => MedalsPictures.Get(on ? "round_button_on" : "round_button", () =>
    {
        var c = new PictureCanvas(160, 160);
        var m = new Vector2(80);
        c.Shadow(p => Sdf.Circle(p, m, 70), new(0, 3), 6, 0.35f);
        c.Fill(p => Sdf.Circle(p, m, 70), on ? Gold : Rgb(0x12285A, 0.92f));
        c.Fill(p => Sdf.Ring(p, m, 68, 2.5f), on ? Rgb(0xFFFFFF) : Gold, 1.2f);
        return c.ToPicture(on ? "round_button_on" : "round_button");
    });

    /// <summary>A navy disc with the icon, struck through by a gold bar with a navy edge.</summary>
    private static Picture Draw(string name, Action<PictureCanvas, Vector2> icon)
    {
        var c = new PictureCanvas(240, 240);
        var m = new Vector2(120);
        c.Shadow(p => Sdf.Circle(p, m, 108), new(0, 5), 12, 0.35f);
        c.Fill(p => Sdf.Circle(p, m, 108), Disc);
        c.Fill(p => Sdf.Ring(p, m, 104, 4), Gold, 1.2f);
        icon(c, m);
        c.Fill(p => Sdf.Segment(p, m + new Vector2(-70, -70), m + new Vector2(70, 70), 15), Disc, 1.2f);
        c.Fill(p => Sdf.Segment(p, m + new Vector2(-70, -70), m + new Vector2(70, 70), 8), Gold, 1.2f);
        return c.ToPicture(name);
    }
}
