/*
 * Turns a kit into a posed skeleton plus a list of part descriptions, without making any mesh or
 * collider itself. Build first creates the bones from the hips outwards, recording each in a
 * dictionary by its path, then describes the parts by looking those bones up, so the skeleton must
 * be complete before the limb parts are added. Limbs are written once with left-side paths, and
 * Side turns them into right-side ones. The returned Figure holds the same dictionary and list
 * that were filled here.
 */
using System.Numerics;

namespace ClubModule.Scenes.Figures;

/// <summary>
/// Builds a footballer as a hierarchy of bones (see <see cref="FigureBones"/>) in its rest pose (arms hanging,
/// identity rotations, feet on the ground at the root) and describes the boxes, capsules and spheres that dress
/// it in a kit. Meshes and colliders are hung on those parts by <see cref="FigureDressing"/>.
/// </summary>
public static class FigureBuilder
{
    public static Figure Build(Game game, string name, FigureKit kit, Transform? parent = null)
    {
        var root = new SceneObject(game, name, parent);
        var bones = new Dictionary<string, Transform>();

        // Creates one bone and finds its parent from the path: "Hips/Spine" is named "Spine" and
        // hangs on bones["Hips"], while "Hips" has no slash and hangs on the root. A parent must
        // be created before its children, or the dictionary lookup throws.
        Transform Bone(string path, Vector3 offset)
        {
            var slash = path.LastIndexOf('/');
            var parentBone = slash < 0 ? root.Transform : bones[path[..slash]];
            var bone = new SceneObject(game, path[(slash + 1)..], parentBone).Transform;
            bone.LocalPosition = offset;
            bones[path] = bone;
            return bone;
        }

        var hips = Bone(FigureBones.Hips, new Vector3(0, FigureBones.HipsHeight, 0));
        var spine = Bone(FigureBones.Spine, new Vector3(0, 0.08f, 0));
        var chest = Bone(FigureBones.Chest, new Vector3(0, 0.2f, 0));
        var neck = Bone(FigureBones.Neck, new Vector3(0, 0.26f, 0));
        var head = Bone(FigureBones.Head, new Vector3(0, 0.08f, 0));
        // Only the x offsets of shoulder and hip change sign, +x for L and -x for R; the bones
        // below them hang straight down, so their offsets serve both sides.
        foreach (var side in new[] { 1f, -1f })
        {
            var s = side > 0 ? "L" : "R";
            Bone(Side(FigureBones.UpperArmL, s), new Vector3(0.23f * side, 0.22f, 0));
            Bone(Side(FigureBones.LowerArmL, s), new Vector3(0, -FigureBones.UpperArmLength, 0));
            Bone(Side(FigureBones.HandL, s), new Vector3(0, -FigureBones.LowerArmLength, 0));
            Bone(Side(FigureBones.UpperLegL, s), new Vector3(0.1f * side, -0.06f, 0));
            Bone(Side(FigureBones.LowerLegL, s), new Vector3(0, -FigureBones.UpperLegLength, 0));
            // Heights add up to the ground: 0.95 - 0.06 - 0.43 - 0.4 puts the foot bone at 0.06.
            // The boot's centre is 0.02 lower, at 0.04, and half its 0.08 height brings the sole
            // to 0. Changing one of these lengths lifts or sinks the figure unless another makes
            // up for it.
            Bone(Side(FigureBones.FootL, s), new Vector3(0, -0.4f, 0));
        }

        var parts = new List<FigurePart>();
        // Capsules use only x and y of the size and leave z at 0. Parts do not collide unless they
        // ask to, which leaves out trim, hair, nose, neck, thighs and boots.
        void Part(string partName, Transform bone, FigureShape shape, Vector3 size, Vector3 offset, FigureMaterial material, bool collides = false) =>
            parts.Add(new FigurePart(partName, bone, shape, size, offset, material, collides));

        // Gloves in the kit are what make a keeper: the forearms then take the shirt's material,
        // and cuffs and box gloves replace the bare hand spheres.
        var keeper = kit.Gloves is not null;
        Part("shorts", hips, FigureShape.Box, new Vector3(0.36f, 0.22f, 0.22f), new Vector3(0, -0.03f, 0), FigureMaterial.Shorts, collides: true);
        Part("belly", spine, FigureShape.Box, new Vector3(0.34f, 0.22f, 0.2f), new Vector3(0, 0.09f, 0), FigureMaterial.Shirt, collides: true);
        Part("chest", chest, FigureShape.Box, new Vector3(0.44f, 0.3f, 0.24f), new Vector3(0, 0.12f, 0), FigureMaterial.Shirt, collides: true);
        Part("collar", chest, FigureShape.Box, new Vector3(0.2f, 0.04f, 0.2f), new Vector3(0, 0.27f, 0), FigureMaterial.Trim);
        // Slightly larger than the chest box (0.445 against 0.44 wide, 0.245 against 0.24 deep),
        // so its faces stand clear of the shirt instead of flickering in the same plane.
        Part("band", chest, FigureShape.Box, new Vector3(0.445f, 0.05f, 0.245f), new Vector3(0, 0.05f, 0), FigureMaterial.Trim);
        Part("neck", neck, FigureShape.Capsule, new Vector3(0.05f, 0.14f, 0), new Vector3(0, 0.03f, 0), FigureMaterial.Skin);
        Part("head", head, FigureShape.Sphere, new Vector3(0.11f), new Vector3(0, 0.1f, 0), FigureMaterial.Skin, collides: true);
        Part("nose", head, FigureShape.Box, new Vector3(0.03f, 0.05f, 0.04f), new Vector3(0, 0.09f, -0.11f), FigureMaterial.Skin);
        // Hair is a sphere a little larger than the head's, raised and shifted to +z, away from
        // the face at -z, so the face stays uncovered. Any other style adds no hair part.
        switch (kit.HairCut)
        {
            case HairStyle.Short:
                Part("hair", head, FigureShape.Sphere, new Vector3(0.112f), new Vector3(0, 0.125f, 0.012f), FigureMaterial.Hair);
                break;
            case HairStyle.Long:
                Part("hair", head, FigureShape.Sphere, new Vector3(0.116f), new Vector3(0, 0.12f, 0.015f), FigureMaterial.Hair);
                Part("ponytail", head, FigureShape.Box, new Vector3(0.16f, 0.2f, 0.06f), new Vector3(0, 0.02f, 0.09f), FigureMaterial.Hair);
                break;
        }

        foreach (var s in new[] { "L", "R" })
        {
            var upperArm = bones[Side(FigureBones.UpperArmL, s)];
            var lowerArm = bones[Side(FigureBones.LowerArmL, s)];
            var hand = bones[Side(FigureBones.HandL, s)];
            Part("sleeve." + s, upperArm, FigureShape.Capsule, new Vector3(0.058f, 0.32f, 0), new Vector3(0, -0.13f, 0), FigureMaterial.Shirt, collides: true);
            Part("forearm." + s, lowerArm, FigureShape.Capsule, new Vector3(0.046f, 0.3f, 0), new Vector3(0, -0.12f, 0),
                keeper ? FigureMaterial.Shirt : FigureMaterial.Skin, collides: true);
            if (keeper)
            {
                Part("cuff." + s, lowerArm, FigureShape.Box, new Vector3(0.1f, 0.05f, 0.1f), new Vector3(0, -0.23f, 0), FigureMaterial.Trim);
                Part("glove." + s, hand, FigureShape.Box, new Vector3(0.12f, 0.17f, 0.07f), new Vector3(0, -0.08f, 0), FigureMaterial.Gloves, collides: true);
            }
            else
            {
                Part("hand." + s, hand, FigureShape.Sphere, new Vector3(0.048f), new Vector3(0, -0.05f, 0), FigureMaterial.Skin, collides: true);
            }

            var upperLeg = bones[Side(FigureBones.UpperLegL, s)];
            var lowerLeg = bones[Side(FigureBones.LowerLegL, s)];
            var foot = bones[Side(FigureBones.FootL, s)];
            Part("shorts." + s, upperLeg, FigureShape.Capsule, new Vector3(0.085f, 0.28f, 0), new Vector3(0, -0.1f, 0), FigureMaterial.Shorts, collides: true);
            Part("thigh." + s, upperLeg, FigureShape.Capsule, new Vector3(0.068f, 0.24f, 0), new Vector3(0, -0.3f, 0), FigureMaterial.Skin);
            Part("sock." + s, lowerLeg, FigureShape.Capsule, new Vector3(0.058f, 0.44f, 0), new Vector3(0, -0.2f, 0), FigureMaterial.Socks, collides: true);
            Part("boot." + s, foot, FigureShape.Box, new Vector3(0.1f, 0.08f, 0.25f), new Vector3(0, -0.02f, -0.06f), FigureMaterial.Boots);
        }

        return new Figure(root, kit, bones, parts);
    }

    /// <summary>
    /// Mirror swaps the suffix in every segment, so ".../UpperArm.L/LowerArm.L" becomes
    /// ".../UpperArm.R/LowerArm.R" and still matches its parent's key.
    /// </summary>
    private static string Side(string leftPath, string side) => side == "L" ? leftPath : FigureBones.Mirror(leftPath);
}
