
namespace ClubModule.Scenes.Figures;

/// <summary>
/// Gives every bone with solid parts the matching colliders and a kinematic rigid body, so the body parts follow
/// the animation and push the ball at the speed they move. The bones take the figure's tag.
/// </summary>
public static class FigureColliders
{
    public static List<SceneObject> Add(Figure figure, string tag, float bounciness, float friction = 0.5f)
    {
        var bodies = new List<SceneObject>();
        foreach (var group in figure.Parts.Where(p => p.Collides).GroupBy(p => p.Bone))
        {
            var bone = group.Key.SceneObject;
            bone.Tag = tag;
            foreach (var part in group)
            {
                Collider collider = part.Shape switch
                {
                    FigureShape.Box => bone.AddBehaviour(new BoxCollider { Size = part.Size }),
                    FigureShape.Capsule => bone.AddBehaviour(new CapsuleCollider { Radius = part.Size.X, Height = part.Size.Y, Direction = 1 }),
                    _ => bone.AddBehaviour(new SphereCollider { Radius = part.Size.X }),
                };
                collider.Center = part.Offset;
                collider.Bounciness = bounciness;
                collider.Friction = friction;
            }
            bone.AddBehaviour(new Rigidbody { IsKinematic = true, UseGravity = false });
            bodies.Add(bone);
        }
        return bodies;
    }
}
