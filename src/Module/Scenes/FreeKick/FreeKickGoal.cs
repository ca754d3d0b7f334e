/*
 * Assembles the goal under one root, with the goal line at z = 0 and the net reaching towards
 * positive z. Build places the colliders of the frame and net, then the bare reference points,
 * then the area boxes and glow quads, and finally has FreeKickLook draw the frame, cords and
 * markings. Colliders and looks are separate objects that line up because both take their measures
 * from GoalFrame. The returned Parts is what the scene hands to its controllers.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace ClubModule.Scenes;

/// <summary>The goal: posts and crossbar that carry <see cref="Pole"/>, the net's bodies and its look, the five reference points, the marked areas and their glow overlays, the centre marking and the success marker.</summary>
public static class FreeKickGoal
{
    /// <summary>
    /// Many neighbours share a type, so the compiler will not notice two swapped arguments; keep
    /// this order and the one in Build's return the same.
    /// </summary>
    public sealed record Parts(
        Transform PoleLeft, Transform PoleRight,
        Transform PointLeft, Transform PointRight, Transform PointUp, Transform PointDown, Transform PointBack,
        MeshRenderer AreaTop, MeshRenderer AreaLeft, MeshRenderer AreaRight, MeshRenderer AreaCornerLeft, MeshRenderer AreaCornerRight,
        MeshRenderer EffectTop, MeshRenderer EffectLeft, MeshRenderer EffectRight, MeshRenderer EffectCornerLeft, MeshRenderer EffectCornerRight,
        SceneObject Net, SceneObject SuccessMarker, Material CenterMaterial, Texture CenterNormal, Texture CenterCritical);

    public static Parts Build()
    {
        var root = new SceneObject("Goal").Transform;

        var poleLeft = Post(root, "PoleLeft", new Vector3(-GoalFrame.PostX, 0, 0));
        var poleRight = Post(root, "PoleRight", new Vector3(GoalFrame.PostX, 0, 0));
        var bar = new SceneObject("Crossbar", root) { Tag = "Obstacle" };
        bar.Transform.Position = new Vector3(0, GoalFrame.BarY, 0);
        // Direction 0 lays the cylinder along x, and the length adds two post radii at each end.
        // The drawn crossbar in FreeKickLook repeats this length and has to change with it.
        var barShape = bar.AddBehaviour(new CylinderCollider { Radius = GoalFrame.PostRadius, Height = GoalFrame.Width + 4 * GoalFrame.PostRadius, Direction = 0 });
        barShape.Bounciness = 0.7f;
        barShape.Friction = 0.2f;
        // The bar carries the same area value as the posts, so a hit on either counts as the same
        // area.
        bar.AddBehaviour(new Pole { _myPole = Area.Pole });

        var nets = new SceneObject("NetBodies", root).Transform;
        // Centre of a side slab. Adding half the thickness puts its inner face 0.05 outside the
        // half width, however thick the slab is.
        var outer = GoalFrame.HalfWidth + 0.05f + GoalFrame.NetThickness / 2;
        // Works the same way upwards: the roof's inner face is 0.05 above the goal height. The
        // back and side slabs are also this tall and centred at half of it, so they stand on the
        // ground.
        var top = GoalFrame.Height + 0.05f + GoalFrame.NetThickness / 2;
        NetBody(nets, "NetBack", new Vector3(0, top / 2, GoalFrame.Depth + GoalFrame.NetThickness / 2), new Vector3(2 * outer, top, GoalFrame.NetThickness));
        NetBody(nets, "NetLeft", new Vector3(-outer, top / 2, GoalFrame.Depth / 2), new Vector3(GoalFrame.NetThickness, top, GoalFrame.Depth));
        NetBody(nets, "NetRight", new Vector3(outer, top / 2, GoalFrame.Depth / 2), new Vector3(GoalFrame.NetThickness, top, GoalFrame.Depth));
        NetBody(nets, "NetRoof", new Vector3(0, top, GoalFrame.Depth / 2), new Vector3(2 * outer, GoalFrame.NetThickness, GoalFrame.Depth));
        // Holds only the drawn cords and the centre marking. The colliders hang under NetBodies,
        // so moving this object leaves the collisions where they are.
        var net = new SceneObject("GoalNet", root);

        // The side points lie at the half width, not at the post centres, so they mark the edges
        // of the mouth itself.
        var pointLeft = Point(root, "PointLeft", new Vector3(-GoalFrame.HalfWidth, 1, 0));
        var pointRight = Point(root, "PointRight", new Vector3(GoalFrame.HalfWidth, 1, 0));
        var pointUp = Point(root, "PointUp", new Vector3(0, GoalFrame.Height, 0));
        var pointDown = Point(root, "PointDown", Vector3.Zero);
        var pointBack = Point(root, "PointBack", new Vector3(0, 1, GoalFrame.Depth));

        var areas = new SceneObject("Areas", root).Transform;
        // The five boxes share this material, so a colour change on it shows in all of them.
        var areaMaterial = FreeKickLook.AreaMaterial();
        var areaTop = AreaBox(areas, "AreaTop", GoalFrame.TopArea, areaMaterial);
        var areaLeft = AreaBox(areas, "AreaLeft", GoalFrame.LeftArea, areaMaterial);
        var areaRight = AreaBox(areas, "AreaRight", GoalFrame.RightArea, areaMaterial);
        var areaCornerLeft = AreaBox(areas, "AreaCornerLeft", GoalFrame.CornerLeftArea, areaMaterial);
        var areaCornerRight = AreaBox(areas, "AreaCornerRight", GoalFrame.CornerRightArea, areaMaterial);

        // Bands and corners have a material each, so the corners can be tinted without touching
        // the bands.
        var glowBands = FreeKickLook.GlowMaterial("GlowBands");
        var glowCorners = FreeKickLook.GlowMaterial("GlowCorners");
        var effectTop = Glow(areas, "EffectTop", GoalFrame.TopArea, glowBands);
        var effectLeft = Glow(areas, "EffectLeft", GoalFrame.LeftArea, glowBands);
        var effectRight = Glow(areas, "EffectRight", GoalFrame.RightArea, glowBands);
        var effectCornerLeft = Glow(areas, "EffectCornerLeft", GoalFrame.CornerLeftArea, glowCorners);
        var effectCornerRight = Glow(areas, "EffectCornerRight", GoalFrame.CornerRightArea, glowCorners);

        var (centerMaterial, centerNormal, centerCritical) = FreeKickLook.CenterMarking(net.Transform);
        var marker = FreeKickLook.SuccessMarker(root);
        FreeKickLook.GoalFrameLook(root, net.Transform);

        return new Parts(poleLeft, poleRight, pointLeft, pointRight, pointUp, pointDown, pointBack,
            areaTop, areaLeft, areaRight, areaCornerLeft, areaCornerRight,
            effectTop, effectLeft, effectRight, effectCornerLeft, effectCornerRight,
            net, marker, centerMaterial, centerNormal, centerCritical);
    }

    private static Transform Post(Transform root, string name, Vector3 foot)
    {
        var post = new SceneObject(name, root) { Tag = "Obstacle" };
        // The post ends level with the top of the crossbar. A cylinder is placed by its middle,
        // hence the lift by half the height from the foot.
        var height = GoalFrame.BarY + GoalFrame.PostRadius;
        post.Transform.Position = foot + new Vector3(0, height / 2, 0);
        var shape = post.AddBehaviour(new CylinderCollider { Radius = GoalFrame.PostRadius, Height = height });
        shape.Bounciness = 0.7f;
        shape.Friction = 0.2f;
        post.AddBehaviour(new Pole { _myPole = Area.Pole });
        return post.Transform;
    }

    private static void NetBody(Transform parent, string name, Vector3 center, Vector3 size)
    {
        var body = new SceneObject(name, parent) { Tag = "Net" };
        body.Transform.Position = center;
        var box = body.AddBehaviour(new BoxCollider { Size = size });
        box.Bounciness = 0f;
        box.Friction = 0.1f;
    }

    private static Transform Point(Transform parent, string name, Vector3 position)
    {
        var point = new SceneObject(name, parent);
        point.Transform.Position = position;
        return point.Transform;
    }

    private static MeshRenderer AreaBox(Transform parent, string name, (Vector3 Center, Vector3 Size) box, Material material)
    {
        var area = new SceneObject(name, parent);
        area.Transform.Position = box.Center;
        var renderer = FreeKickLook.Show(area, MeshPrimitives.Box(box.Size), material);
        // Only the renderer is switched off; the object stays active, so its place and mesh can
        // still be used while nothing is drawn.
        renderer.Enabled = false;
        return renderer;
    }

    private static MeshRenderer Glow(Transform parent, string name, (Vector3 Center, Vector3 Size) box, Material material)
    {
        var glow = new SceneObject(name, parent);
        // The glow is flat: it takes x and y from the box but ignores its depth, and lies 0.03 in
        // front of the goal line, on the kicker's side.
        glow.Transform.Position = new Vector3(box.Center.X, box.Center.Y, -0.03f);
        var renderer = FreeKickLook.Show(glow, MeshPrimitives.Quad(box.Size.X, box.Size.Y), material);
        renderer.Enabled = false;
        return renderer;
    }
}
