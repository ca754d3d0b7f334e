namespace ClubModule.Scenes.Figures;

/// <summary>
/// The bone paths of a figure, below its root. Figures face −z (towards the ball); the ".L" side is at +x, the
/// side a keeper facing the ball calls its left, matching the keeper's "left"-hand and "move left" conventions.
/// </summary>
public static class FigureBones
{
    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";
    public const string UpperArmL = Chest + "/UpperArm.L";
    public const string LowerArmL = UpperArmL + "/LowerArm.L";
    public const string HandL = LowerArmL + "/Hand.L";
    public const string UpperArmR = Chest + "/UpperArm.R";
    public const string LowerArmR = UpperArmR + "/LowerArm.R";
    public const string HandR = LowerArmR + "/Hand.R";
    public const string UpperLegL = Hips + "/UpperLeg.L";
    public const string LowerLegL = UpperLegL + "/LowerLeg.L";
    public const string FootL = LowerLegL + "/Foot.L";
    public const string UpperLegR = Hips + "/UpperLeg.R";
    public const string LowerLegR = UpperLegR + "/LowerLeg.R";
    public const string FootR = LowerLegR + "/Foot.R";

    public static readonly string[] All =
    [
        Hips, Spine, Chest, Neck, Head,
        UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR,
        UpperLegL, LowerLegL, FootL, UpperLegR, LowerLegR, FootR,
    ];

    /// <summary>The bone on the other side (".L" and ".R" swapped); centre bones are their own mirror.</summary>
    public static string Mirror(string path) =>
        path.Replace(".L", ".#").Replace(".R", ".L").Replace(".#", ".R");

    // Rest-pose offsets of each bone from its parent (metres; arms hang, legs stand straight).
    public const float HipsHeight = 0.95f;
    public const float UpperArmLength = 0.28f;
    public const float LowerArmLength = 0.26f;
    public const float UpperLegLength = 0.43f;
    public const float LowerLegLength = 0.42f;
}
