/*
 * Makes ten differently dressed wall figures under one root, in index order, and hands them back
 * switched off for the caller to place and activate.
 */
using System.Numerics;
using ClubModule.KickGame;
using Engine;

namespace ClubModule.Scenes;

/// <summary>The pool of wall figures: each a solid body tagged "Wall" that plays the wall sound, dressed differently.</summary>
public static class FreeKickWallPool
{
    public const int Size = 10;

    public static List<SceneObject> Build(Random random)
    {
        var root = new SceneObject("WallPool").Transform;
        var pool = new List<SceneObject>();
        for (var i = 0; i < Size; i++)
        {
            var member = new SceneObject("WallPlayer" + i, root) { Tag = "Wall" };
            // Parks the figures one unit apart from z = -200 to -209, so no two bodies share a
            // spot.
            member.Transform.Position = new Vector3(0, 0, -200 - i);
            // Center is half of Height, 0.92 of 1.84, so the body stands on the figure's origin.
            var body = member.AddBehaviour(new CapsuleCollider { Radius = 0.24f, Height = 1.84f, Center = new Vector3(0, 0.92f, 0) });
            body.Bounciness = 0.3f;
            body.Friction = 0.4f;
            member.AddBehaviour<WallCollission>();
            FreeKickLook.WallFigure(member, i, random);
            member.SetActive(false);
            pool.Add(member);
        }
        return pool;
    }
}
