using System.Numerics;
using ClubModule.KickGame;
using static ClubModule.Scenes.Figures.FigureBones;

namespace ClubModule.Scenes.Figures;

/// <summary>
/// The wall players: differently dressed figures standing still in the wall's pose (feet together, hands guarding),
/// each one body tagged "Wall" with a capsule the size of a player that plays the wall sound when the ball hits it,
/// parked out of play and switched off until the wall needs it.
/// </summary>
public static class WallFigurePool
{
    public const float BodyRadius = 0.24f;
    public const float BodyHeight = 1.84f;

    public static List<SceneObject> Build(Game game, Material material, int count = 10, Transform? parent = null)
    {
        if (count < 8) throw new ArgumentOutOfRangeException(nameof(count), count, "the wall draws from at least eight players");
        var bodies = new List<SceneObject>();
        foreach (var kit in FigureKits.Wall(count))
        {
            var figure = FigureBuilder.Build(game, "WallPlayer" + bodies.Count, kit, parent);
            var root = figure.Root;
            root.Tag = "Wall";
            root.Transform.Position = new Vector3(0, 0, -200 - bodies.Count);
            // Players in a wall stand still: each is baked into one mesh and drawn in one call.
            Stance().ApplyTo(figure);
            root.AddBehaviour(new MeshRenderer { Mesh = FigureMeshes.Bake(figure), Material = material });
            figure.Bone(Hips).SceneObject.Destroy();
            root.AddBehaviour(new CapsuleCollider
            {
                Radius = BodyRadius,
                Height = BodyHeight,
                Center = new Vector3(0, BodyHeight / 2, 0),
                Bounciness = 0.3f,
                Friction = 0.4f,
            });
            root.AddBehaviour<WallCollission>();
            root.SetActive(false);
            bodies.Add(root);
        }
        return bodies;
    }

    /// <summary>Feet together, hands crossed low in front, shoulders braced.</summary>
    public static FigurePose Stance() => new FigurePose().At(0, 0.93f, 0)
        .Set(Spine, -4, 0, 0).Set(Neck, 4, 0, 0)
        .Both(UpperLegL, 4, 0, 2).Both(LowerLegL, -6, 0, 0).Both(FootL, 2, 0, -2)
        .Both(UpperArmL, 30, 0, -22).Both(LowerArmL, 52, 0, -30).Both(HandL, 0, 0, 0);
}
