/*
 * Selects the primitive for both a part's mesh and its collider.
 */
namespace ClubModule.Scenes.Figures;

public enum FigureShape
{
    Box,
    Capsule,
    Sphere,
}
