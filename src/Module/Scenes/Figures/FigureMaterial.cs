namespace ClubModule.Scenes.Figures;

/// <summary>Which colour of the kit a part wears.</summary>
public enum FigureMaterial
{
    Shirt,
    Trim,
    Shorts,
    Socks,
    Boots,
    Skin,
    Hair,
    Gloves,
}
