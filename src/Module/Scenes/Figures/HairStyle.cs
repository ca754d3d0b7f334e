/*
 * Selects the hair parts; FigureKits casts 0 to 2 to it, so order matters.
 */
namespace ClubModule.Scenes.Figures;

public enum HairStyle
{
    Shaved,
    Short,
    Long,
}
