namespace ContentKit;

/// <summary>The club's colours as #RRGGBB, which the game's screens and the drawn content both use.</summary>
public static class ClubColours
{
    public const string Night = "#0B1A3A";
    public const string Deep = "#12285A";
    public const string Gold = "#F2C230";
    public const string Ink = "#0B1A3A";
    public const string Paper = "#F5F7FB";
    public const string Muted = "#9FB0D0";
}
