using SkiaSharp;

namespace ContentBuilder.Drawing;

/// <summary>The club's colours (the same as the game's screens) and the paint tones drawn with them.</summary>
public static class ClubColors
{
    public static readonly SKColor Night = SKColor.Parse("#0B1A3A");
    public static readonly SKColor Navy = SKColor.Parse("#12285A");
    public static readonly SKColor Royal = SKColor.Parse("#1E4AA8");
    public static readonly SKColor Gold = SKColor.Parse("#F2C230");
    public static readonly SKColor DeepGold = SKColor.Parse("#D99A12");
    public static readonly SKColor White = SKColor.Parse("#F5F7FB");
    public static readonly SKColor Muted = SKColor.Parse("#9FB0D0");
    public static readonly SKColor Skin = SKColor.Parse("#E8B48F");
    public static readonly SKColor Grass = SKColor.Parse("#2E8B3E");
}
