/*
 * Makes the ground collider the ball rolls on, then has FreeKickLook draw the grass and
 * FreeKickStadium build the stands.
 */
using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>The pitch the ball rolls on, and the stadium around it (stands, crowd, flags).</summary>
public static class FreeKickPitch
{
    public sealed record Parts(SceneObject Ground, SceneObject Crowd);

    public static Parts Build()
    {
        var ground = new SceneObject("Pitch") { Tag = "Ground" };
        // Half the box's height of 1 below zero, so its top face is y = 0, the level the goal
        // stands on.
        ground.Transform.Position = new Vector3(0, -0.5f, -20);
        var box = ground.AddBehaviour(new BoxCollider { Size = new Vector3(200, 1, 200) });
        box.Bounciness = 0.6f;
        box.Friction = 0.5f;
        ground.AddBehaviour(new RollingResistance { Coefficient = 0.1f });
        FreeKickLook.PitchLook(ground);
        var crowd = FreeKickStadium.Build();
        return new Parts(ground, crowd);
    }
}
