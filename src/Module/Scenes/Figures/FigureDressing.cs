
namespace ClubModule.Scenes.Figures;

/// <summary>Hangs a renderer of each bone's merged mesh on the bone; one lit material serves every figure, the kit is in the vertex colours.</summary>
public static class FigureDressing
{
    public static Material NewMaterial() => new(Shader.Lit, "figure") { Color = Color.White };

    public static List<MeshRenderer> Dress(Figure figure, Material material)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var (bone, mesh) in FigureMeshes.Build(figure))
        {
            var renderer = bone.SceneObject.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = material });
            renderers.Add(renderer);
        }
        return renderers;
    }
}
