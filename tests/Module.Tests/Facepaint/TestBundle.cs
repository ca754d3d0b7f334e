
namespace Module.Tests.Facepaint;

/// <summary>Small content bundles made in the test: icons, paints, the helmet and the screen's pictures, as solid colours.</summary>
internal static class TestBundle
{
    public static byte[] Png(Color color, int size = 8) => Texture.Procedural(size, size, (_, _) => color).EncodeToPng();

    /// <summary>Pictures of every decoration and the helmet, with paints named by their icons' file names, in this order.</summary>
    public static ContentBundle With(params (string Icon, string? Paint, Color Color)[] paints) => With(paints, helmet: true);

    public static ContentBundle With((string Icon, string? Paint, Color Color)[] paints, bool helmet, Func<string, byte[]?>? paintPicture = null,
        Action<ContentBundleWriter>? more = null)
    {
        var writer = new ContentBundleWriter();
        foreach (var (icon, paint, color) in paints)
        {
            writer.AddPicture("assets/images/mask_icons/" + icon, Png(color));
            if (paint is not null) writer.AddPicture("assets/resources/" + paint + ".png", paintPicture?.Invoke(paint) ?? Png(color.WithAlpha(0.8f)));
        }
        writer.AddPicture("assets/images/ui/mask_button.png", Png(new Color(0.1f, 0.2f, 0.5f)));
        writer.AddPicture("assets/images/ui/mask_button_tap.png", Png(new Color(0.9f, 0.7f, 0.1f)));
        // The other decorations are clear, so they hide nothing of the camera image in pictures of the screen.
        foreach (var ui in (string[])["headline_bar.png", "headline_bar_sponsor.png", "photo_frame.png", "photo_frame_capture.png", "camera_button.png",
                     "bottom_cam_seg.png", "bottom_cam_seg_logo.png", "share_button.png", "back_button.png", "photo_frame_sponsor_top_left.png"])
            writer.AddPicture("assets/images/ui/" + ui, Png(Color.White.WithAlpha(0)));
        writer.AddText("assets/resources/file/hashtags.txt", "#VamosClub #PintaTuCara");
        if (helmet)
        {
            writer.AddPicture("assets/textures/FootballHelmet_albedo.png", Png(new Color(0.9f, 0.8f, 0.2f)));
            writer.AddPicture("assets/images/helmet_icons/helmet_icon.png", Png(Color.White));
        }
        more?.Invoke(writer);
        return ContentBundle.Open(writer.ToBytes(), "facepaintbundle");
    }
}
