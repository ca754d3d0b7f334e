using ContentBuilder.Drawing;
using ContentKit;
using SkiaSharp;

namespace ContentBuilder.Drawers;

/// <summary>
/// The press photographers' flashes of the medals screen: each a transparent picture of a small portrait screen
/// with one flash going off at its edge (a hot core, a wide glow and a faint lens streak). The last picture, a
/// plain white wash, is listed but never drawn by the flashes.
/// </summary>
public sealed class MedalsFlashes : IContentDrawer
{
    public const int Width = 270, Height = 480;

    /// <summary>Where each flash goes off, in fractions of the screen (y from the top), and its core's radius in pixels.</summary>
    public static readonly (float X, float Y, float Radius)[] Places =
    [
        (0.04f, 0.3f, 52), (0.96f, 0.2f, 60), (0.06f, 0.6f, 44), (0.94f, 0.52f, 50), (0.55f, 0.03f, 56), (0.25f, 0.1f, 40),
    ];

    public void Draw(BundleContent bundle, ContentSources sources)
    {
        for (var i = 0; i < Places.Length; i++) bundle.AddPng(FlashPictures.Name(i), Flash(Places[i].X, Places[i].Y, Places[i].Radius));
        bundle.AddPng(FlashPictures.Name(Places.Length), Wash());
    }

    public static SKImage Flash(float x, float y, float radius)
    {
        using var canvas = new Canvas(Width, Height);
        var c = canvas.Sk;
        var centre = new SKPoint(x * Width, y * Height);
        using (var glow = new SKPaint
        {
            IsAntialias = true, Shader = SKShader.CreateRadialGradient(centre, radius * 7f,
                   [new SKColor(255, 255, 255, 190), new SKColor(255, 252, 240, 70), SKColors.Transparent], [0f, 0.35f, 1f], SKShaderTileMode.Clamp)
        })
            c.DrawRect(0, 0, Width, Height, glow);
        using (var core = new SKPaint
        {
            IsAntialias = true, Shader = SKShader.CreateRadialGradient(centre, radius * 1.6f,
                   [SKColors.White, new SKColor(255, 250, 235, 230), SKColors.Transparent], [0f, 0.45f, 1f], SKShaderTileMode.Clamp)
        })
            c.DrawCircle(centre, radius * 1.6f, core);
        // The lens streak: a thin horizontal line of light through the core, fading out towards the sides.
        using (var streak = new SKPaint
        {
            IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(centre.X - radius * 6, 0), new SKPoint(centre.X + radius * 6, 0),
                   [SKColors.Transparent, new SKColor(215, 235, 255, 170), SKColors.Transparent], [0f, 0.5f, 1f], SKShaderTileMode.Clamp), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f)
        })
            c.DrawRect(centre.X - radius * 6, centre.Y - 3, radius * 12, 6, streak);
        return canvas.Snapshot();
    }

    private static SKImage Wash()
    {
        using var canvas = new Canvas(8, 8);
        using var white = Canvas.Fill(new SKColor(255, 255, 255, 205));
        canvas.Sk.DrawRect(0, 0, 8, 8, white);
        return canvas.Snapshot();
    }
}
