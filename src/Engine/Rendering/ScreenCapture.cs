using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Reads what has been drawn this frame. Call it from a routine waiting for the end of the frame, when the frame is
/// complete. Without a window nothing is drawn, and a capture is a transparent picture of the asked size.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The whole window.</summary>
    public static Texture CaptureScreen()
    {
        if (!GraphicsDevice.IsReady) return new Texture(Math.Max(1, Game.CurrentOrNull?.ScreenWidth ?? 1), Math.Max(1, Game.CurrentOrNull?.ScreenHeight ?? 1), "screen");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        return ToTexture(image, "screen");
    }

    /// <summary>The whole window into an existing texture (resized to the window), for a capture every frame.</summary>
    public static unsafe void CaptureScreen(Texture into)
    {
        if (!GraphicsDevice.IsReady)
        {
            into.Resize(Math.Max(1, Game.CurrentOrNull?.ScreenWidth ?? 1), Math.Max(1, Game.CurrentOrNull?.ScreenHeight ?? 1));
            into.Pixels.Clear();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            into.Resize(image.Width, image.Height);
            into.SetPixels(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            MakeOpaque(into);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A part of the window, in pixels from its bottom-left corner (y up).</summary>
    public static Texture ReadPixels(Rect area)
    {
        var x = (int)MathF.Round(area.X);
        var y = (int)MathF.Round(area.Y);
        var w = Math.Max(1, (int)MathF.Round(area.Width));
        var h = Math.Max(1, (int)MathF.Round(area.Height));
        if (!GraphicsDevice.IsReady) return new Texture(w, h, "capture");
        var screen = CaptureScreen();
        var result = new Texture(w, h, "capture");
        var top = screen.Height - (y + h);
        for (var row = 0; row < h; row++)
        {
            var sy = top + row;
            if (sy < 0 || sy >= screen.Height) continue;
            for (var column = 0; column < w; column++)
            {
                var sx = x + column;
                if (sx < 0 || sx >= screen.Width) continue;
                screen.Pixels.Slice((sy * screen.Width + sx) * 4, 4).CopyTo(result.Pixels.Slice((row * w + column) * 4, 4));
            }
        }
        return result;
    }

    /// <summary>The window's alpha channel is not the picture's: a captured screen is opaque.</summary>
    private static void MakeOpaque(Texture texture)
    {
        var pixels = texture.Pixels;
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        texture.Apply();
    }

    private static unsafe Texture ToTexture(Raylib_cs.Image image, string name)
    {
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = Texture.FromPixels(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), name);
            MakeOpaque(texture);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
