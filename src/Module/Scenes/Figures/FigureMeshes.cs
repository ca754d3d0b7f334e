using System.Numerics;

namespace ClubModule.Scenes.Figures;

/// <summary>
/// One mesh per bone, every part of the bone merged into it with the part's kit colour in its vertex colours, so an
/// animated figure draws in as many calls as it has dressed bones (and a still one, baked, in one).
/// </summary>
public static class FigureMeshes
{
    public static Dictionary<Transform, Mesh> Build(Figure figure)
    {
        var meshes = new Dictionary<Transform, Mesh>();
        foreach (var group in figure.Parts.GroupBy(p => p.Bone))
            meshes[group.Key] = Merge($"{figure.Root.Name}/{group.Key.SceneObject.Name}", group, figure.Kit, _ => (v => v, n => n));
        return meshes;
    }

    /// <summary>
    /// The whole figure as it stands now, in one mesh in its root's frame: for figures that never move a limb, so
    /// that each draws in a single call.
    /// </summary>
    public static Mesh Bake(Figure figure)
    {
        var toRoot = figure.Root.Transform.WorldToLocal;
        var rootRotation = Quaternion.Inverse(figure.Root.Transform.Rotation);
        return Merge(figure.Root.Name, figure.Parts, figure.Kit, part =>
        {
            var toBoneRoot = part.Bone.LocalToWorld * toRoot;
            var turn = Quaternion.Normalize(rootRotation * part.Bone.Rotation);
            return (v => Vector3.Transform(v, toBoneRoot), n => Vector3.Transform(n, turn));
        });
    }

    public static Color ColourOf(FigureKit kit, FigureMaterial material) => material switch
    {
        FigureMaterial.Shirt => kit.Shirt,
        FigureMaterial.Trim => kit.Trim,
        FigureMaterial.Shorts => kit.Shorts,
        FigureMaterial.Socks => kit.Socks,
        FigureMaterial.Boots => kit.Boots,
        FigureMaterial.Skin => kit.Skin,
        FigureMaterial.Hair => kit.Hair,
        FigureMaterial.Gloves => kit.Gloves ?? kit.Skin,
        _ => Color.White,
    };

    /// <summary>Merges the parts; <paramref name="place"/> gives, per part, where its bone-frame points and normals go.</summary>
    private static Mesh Merge(string name, IEnumerable<FigurePart> parts, FigureKit kit,
        Func<FigurePart, (Func<Vector3, Vector3> Point, Func<Vector3, Vector3> Normal)> place)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Color>();
        var triangles = new List<int>();
        foreach (var part in parts)
        {
            var shape = part.Shape switch
            {
                FigureShape.Box => MeshPrimitives.Box(part.Size),
                FigureShape.Capsule => MeshPrimitives.Capsule(part.Size.X, part.Size.Y, segments: 12, capRings: 4),
                _ => MeshPrimitives.Sphere(part.Size.X, longitudes: 14, latitudes: 10),
            };
            var first = vertices.Count;
            var colour = ColourOf(kit, part.Material);
            var (point, normal) = place(part);
            foreach (var v in shape.Vertices) vertices.Add(point(v + part.Offset));
            foreach (var n in shape.Normals.Length == shape.VertexCount ? shape.Normals : Enumerable.Repeat(Vector3.UnitY, shape.VertexCount))
                normals.Add(normal(n));
            colours.AddRange(Enumerable.Repeat(colour, shape.VertexCount));
            foreach (var t in shape.Triangles) triangles.Add(first + t);
            shape.Dispose();
        }
        return new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colours.ToArray(),
            Triangles = triangles.ToArray(),
        };
    }
}
