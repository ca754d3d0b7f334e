
namespace ClubModule.Scenes.Figures;

/// <summary>How a figure is dressed: kit colours, skin, hair, and keeper's gloves when it has them.</summary>
public sealed record FigureKit(
    string Name,
    Color Shirt,
    Color Trim,
    Color Shorts,
    Color Socks,
    Color Boots,
    Color Skin,
    Color Hair,
    HairStyle HairCut,
    Color? Gloves = null);
