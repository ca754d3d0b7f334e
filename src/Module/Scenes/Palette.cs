/*
 * Converts the ClubColours hex values to Color once, at type initialisation, so a shade is changed
 * there, not here.
 */
using ContentKit;

namespace ClubModule.Scenes;

/// <summary>The club's colours, shared by the scenes built in code.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex(ClubColours.Night);
    public static readonly Color Deep = Color.FromHex(ClubColours.Deep);
    public static readonly Color Gold = Color.FromHex(ClubColours.Gold);
    public static readonly Color Ink = Color.FromHex(ClubColours.Ink);
    /// <summary>
    /// MedalsFacepaintScene has its own private Paper, so changing this one leaves that screen's
    /// labels as they are.
    /// </summary>
    public static readonly Color Paper = Color.FromHex(ClubColours.Paper);
    public static readonly Color Muted = Color.FromHex(ClubColours.Muted);
}
