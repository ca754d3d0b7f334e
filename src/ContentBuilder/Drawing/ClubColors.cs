using ContentKit;
using SkiaSharp;

namespace ContentBuilder.Drawing;

/// <summary>The club's colours, the same as the game's screens use, and the paint tones drawn with them.</summary>
public static class ClubColors
{
    public static readonly SKColor Night = SKColor.Parse(ClubColours.Night);
    public static readonly SKColor Navy = SKColor.Parse(ClubColours.Deep);
    public static readonly SKColor Royal = SKColor.Parse("#1E4AA8");
    public static readonly SKColor Gold = SKColor.Parse(ClubColours.Gold);
    public static readonly SKColor DeepGold = SKColor.Parse("#D99A12");
    public static readonly SKColor White = SKColor.Parse(ClubColours.Paper);
    public static readonly SKColor Muted = SKColor.Parse(ClubColours.Muted);
    public static readonly SKColor Skin = SKColor.Parse("#E8B48F");
    public static readonly SKColor Grass = SKColor.Parse("#2E8B3E");
}
