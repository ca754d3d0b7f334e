
namespace ClubModule.Scenes;

/// <summary>The club's colours, shared by the scenes built in code.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#0B1A3A");
    public static readonly Color Deep = Color.FromHex("#12285A");
    public static readonly Color Gold = Color.FromHex("#F2C230");
    public static readonly Color Ink = Color.FromHex("#0B1A3A");
    public static readonly Color Paper = Color.FromHex("#F5F7FB");
    public static readonly Color Muted = Color.FromHex("#9FB0D0");
}
