using System.Numerics;

namespace ClubModule.Scenes.Figures;

/// <summary>
/// One solid piece of a figure on a bone: its shape, size (box: full edges; capsule: radius and full length along
/// the bone's y; sphere: radius), offset from the bone, and the kit colour it wears. A part that
/// <see cref="Collides"/> also gets a collider of the same shape.
/// </summary>
public sealed record FigurePart(
    string Name,
    Transform Bone,
    FigureShape Shape,
    Vector3 Size,
    Vector3 Offset,
    FigureMaterial Material,
    bool Collides);
