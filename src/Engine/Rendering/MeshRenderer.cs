/*
 * Ties a mesh and a material to a scene object's transform: WorldBounds carries the mesh's box
 * into world space, and Draw hands all three to the RenderContext. Without a mesh, the bounds
 * shrink to the object's position and nothing is drawn.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds WorldBounds
    {
        get
        {
            if (Mesh is null) return new Bounds(Transform.Position, Transform.Position);
            var b = Mesh.Bounds;
            Span<Vector3> corners = stackalloc Vector3[8];
            var m = Transform.LocalToWorld;
            // The bits of i pick minimum or maximum per axis: 5 (binary 101) is max x, min y, max
            // z. A rotation can make any corner the outermost, so all eight are transformed.
            for (var i = 0; i < 8; i++)
                corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
            return Bounds.Of(corners);
        }
    }

    /// <summary>Makes an object with a renderer of a mesh and a material.</summary>
    public static MeshRenderer Create(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var renderer = new SceneObject(name, parent).AddBehaviour<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    internal override void Draw(RenderContext context, Camera camera)
    {
        if (Mesh is null) return;
        context.DrawMesh(Mesh, Material, Transform.LocalToWorld);
    }
}
