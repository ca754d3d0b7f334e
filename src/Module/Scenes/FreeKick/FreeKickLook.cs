using System.Numerics;
using Engine;

namespace ClubModule.Scenes;

/// <summary>How the free-kick scene looks: meshes built in code, materials, textures, the trail and the fog.</summary>
public static class FreeKickLook
{
    public static MeshRenderer Show(SceneObject target, Mesh mesh, Material material) =>
        target.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = material });

    public static Material AreaMaterial() => new(Shader.Transparent);
    public static Material GlowMaterial(string name) => new(Shader.Additive, name);

    public static (Material, Texture, Texture) CenterMarking(Transform net) => (new Material(Shader.Unlit), new Texture(4, 4), new Texture(4, 4));

    public static SceneObject SuccessMarker(Transform root)
    {
        var marker = new SceneObject("GoalSuccess", root);
        Show(marker, MeshPrimitives.Quad(150, 150), new Material(Shader.Unlit));
        return marker;
    }

    public static void GoalFrameLook(Transform root, Transform net) { }
    public static void BallLook(SceneObject ball, float radius) { }
    public static TrailRenderer Trail(SceneObject ball) => ball.AddBehaviour<TrailRenderer>();
    public static void Shadow(SceneObject shadow, float radius) { }
    public static void WallFigure(SceneObject member, int index, Random random) { }
    public static void PitchLook(SceneObject ground) { }
    public static SceneObject Stadium() => new("StadiumCrowd");
}
