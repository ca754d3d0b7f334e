
/*
 * Holds the fixed kit data that colours the figures: one shared keeper kit, and wall kits worked
 * out from an index. Both take skin and hair from the same two palettes. Nothing is random, so a
 * given count yields the same kits in the same order.
 */
namespace ClubModule.Scenes.Figures;

/// <summary>The keeper's kit and the wall players' kits: two teams' home and away shirts over several skin tones and hair styles.</summary>
public static class FigureKits
{
    /// <summary>
    /// Static fields initialise in textual order, so both palettes must stay above Keeper, which
    /// indexes them.
    /// </summary>
    private static readonly Color[] Skins =
    [
        Color.FromHex("#F1C7A5"), Color.FromHex("#D9A47E"), Color.FromHex("#B57A52"), Color.FromHex("#8A5636"), Color.FromHex("#5E3A22"),
    ];

    private static readonly Color[] Hairs =
    [
        Color.FromHex("#1E1510"), Color.FromHex("#4A2F1A"), Color.FromHex("#C9A25E"), Color.FromHex("#2B2B2B"), Color.FromHex("#7A3B1C"),
    ];

    public static readonly FigureKit Keeper = new(
        "keeper",
        Shirt: Color.FromHex("#F2E21B"),
        Trim: Color.FromHex("#1A1A1A"),
        Shorts: Color.FromHex("#1A1A1A"),
        Socks: Color.FromHex("#F2E21B"),
        Boots: Color.FromHex("#111111"),
        Skin: Skins[1],
        Hair: Hairs[0],
        HairCut: HairStyle.Short,
        Gloves: Color.FromHex("#F7F7F7"));

    /// <summary>At least eight differently dressed wall players.</summary>
    public static IReadOnlyList<FigureKit> Wall(int count = 10)
    {
        (string Name, string Shirt, string Trim, string Shorts, string Socks)[] teams =
        [
            ("red", "#C8102E", "#FFFFFF", "#FFFFFF", "#C8102E"),
            ("blue", "#1D3F8F", "#F2C230", "#1D3F8F", "#1D3F8F"),
            ("white", "#F4F4F4", "#1D3F8F", "#1D3F8F", "#F4F4F4"),
            ("stripes", "#1F7A3A", "#FFFFFF", "#FFFFFF", "#1F7A3A"),
            ("black", "#202020", "#D4AF37", "#202020", "#202020"),
        ];
        var boots = new[] { "#111111", "#F4F4F4", "#E4572E", "#2E86E4" };
        var kits = new List<FigureKit>();
        // A count of zero or less gives an empty list.
        for (var i = 0; i < count; i++)
        {
            var team = teams[i % teams.Length];
            // Shirt, skin and hair colour all repeat every five players; boots (every four) and
            // haircut (every three) tell repeats apart. Player 5 matches player 0 in team,
            // Skins[1] and Hairs[0], but wears boots[1] and haircut 2 instead of 0 and 0. Gloves
            // stay null.
            kits.Add(new FigureKit(
                $"wall {i} {team.Name}",
                Shirt: Color.FromHex(team.Shirt),
                Trim: Color.FromHex(team.Trim),
                Shorts: Color.FromHex(team.Shorts),
                Socks: Color.FromHex(team.Socks),
                Boots: Color.FromHex(boots[i % boots.Length]),
                Skin: Skins[(i * 3 + 1) % Skins.Length],
                Hair: Hairs[(i * 2) % Hairs.Length],
                HairCut: (HairStyle)(i % 3)));
        }
        return kits;
    }
}
