using ClubModule.Scenes;
using SkiaSharp;

namespace ContentBuilder.Drawing;

/// <summary>The club's colours, taken from the game's screens so both always agree, and the paint tones drawn with them.</summary>
public static class ClubColors
{
    public static readonly SKColor Night = Skia(Palette.Night);
    public static readonly SKColor Navy = Skia(Palette.Deep);
    public static readonly SKColor Royal = SKColor.Parse("#1E4AA8");
    public static readonly SKColor Gold = Skia(Palette.Gold);
    public static readonly SKColor DeepGold = SKColor.Parse("#D99A12");
    public static readonly SKColor White = Skia(Palette.Paper);
    public static readonly SKColor Muted = Skia(Palette.Muted);
    public static readonly SKColor Skin = SKColor.Parse("#E8B48F");
    public static readonly SKColor Grass = SKColor.Parse("#2E8B3E");

    private static SKColor Skia(Engine.Rendering.Color color) => new(color.R8, color.G8, color.B8, color.A8);
}
