using static ClubModule.Scenes.Figures.FigureBones;

namespace ClubModule.Scenes.Figures;

/// <summary>
/// The goalkeeper's clips, authored as key poses: the ready stance with its sway, side steps, the dives (to each
/// side, low to high, near to far), the centre saves, and lying after a dive. Sides follow <see cref="FigureBones"/>:
/// "left" is +x, so "move left" steps towards +x and a dive for "direction" 1 flies towards +x.
/// </summary>
public static class KeeperClips
{
    /// <summary>Length of a dive; the keeper's reaction windows are fractions of it.</summary>
    public const float DiveLength = 0.9f;

    /// <summary>Normalised time at which a dive is fully stretched; the clone holds this pose.</summary>
    public const float DiveReachTime = 0.75f;

    public const float SaveCenterLength = 0.9f;
    public const float LyingLength = 3f;

    public static readonly float[] DiveHeights = [0f, 0.5f, 1f];

    public static FigurePose Stance() => new FigurePose().At(0, 0.84f, 0.03f)
        .Set(Spine, -12, 0, 0).Set(Chest, -6, 0, 0).Set(Neck, 10, 0, 0).Set(Head, 6, 0, 0)
        .Both(UpperLegL, 32, 0, 7).Both(LowerLegL, -58, 0, 0).Both(FootL, 24, 0, -7)
        .Both(UpperArmL, 28, 0, 22).Both(LowerArmL, 65, 0, 0).Both(HandL, 10, 0, 0);

    public static AnimationClip Idle()
    {
        var stance = Stance();
        var leanLeft = stance.Copy().At(0.02f, 0.83f, 0.03f).Set(Spine, -12, 0, -2).Both(UpperArmL, 30, 0, 24);
        var dip = stance.Copy().At(0, 0.82f, 0.03f).Both(UpperLegL, 36, 0, 7).Both(LowerLegL, -64, 0, 0).Both(FootL, 27, 0, -7)
            .Both(LowerArmL, 70, 0, 0);
        var leanRight = leanLeft.Mirrored();
        return FigurePose.Clip("idle", 1.6f, loop: true, (0, stance), (0.25f, leanLeft), (0.5f, dip), (0.75f, leanRight), (1, stance));
    }

    /// <summary>A shuffle towards +x: the lead leg reaches out, the trail leg closes up.</summary>
    public static AnimationClip MoveLeft() => Shuffle("move left", mirrored: false);

    public static AnimationClip MoveRight() => Shuffle("move right", mirrored: true);

    private static AnimationClip Shuffle(string name, bool mirrored)
    {
        var stance = Stance();
        var reach = stance.Copy().At(0.04f, 0.87f, 0.03f).Set(Spine, -12, 0, -4)
            .Set(UpperLegL, 28, 0, 22).Set(LowerLegL, -42, 0, 0).Set(FootL, 14, 0, -20)
            .Set(UpperLegR, 30, 0, -4).Set(UpperArmL, 26, 0, 30).Set(UpperArmR, 26, 0, -16);
        var close = stance.Copy().At(0.02f, 0.81f, 0.03f).Set(Spine, -13, 0, -2)
            .Set(UpperLegL, 36, 0, 10).Set(LowerLegL, -64, 0, 0).Set(UpperLegR, 36, 0, 6).Set(LowerLegR, -64, 0, 0).Set(FootR, 27, 0, -4);
        if (mirrored)
        {
            stance = stance.Mirrored();
            reach = reach.Mirrored();
            close = close.Mirrored();
        }
        return FigurePose.Clip(name, 0.5f, loop: true, (0, stance), (0.3f, reach), (0.6f, close), (1, stance));
    }

    /// <summary>The stretched pose of a dive towards +x for a ball at blend height <paramref name="height"/> (0 low, 1 high).</summary>
    public static FigurePose DiveReach(float height, bool far)
    {
        // Body tilt from the vertical, hips position and the arms' angle from hanging, per height.
        var (tilt, hipsX, hipsY, armLeft, armRight, armForward) = (far, height) switch
        {
            (true, 0f) => (85f, 0.9f, 0.5f, 185f, -175f, 5f),
            (true, 0.5f) => (78f, 0.95f, 1.13f, 184f, -176f, 5f),
            (true, _) => (50f, 1.0f, 1.4f, 182f, -178f, 0f),
            (false, 0f) => (45f, 0.3f, 0.72f, 69f, 40f, 35f),
            (false, 0.5f) => (30f, 0.25f, 0.99f, 106f, 80f, 40f),
            (false, _) => (20f, 0.2f, 1.09f, 156f, -204f, 10f),
        };
        var pose = new FigurePose().At(hipsX, hipsY, 0)
            .Set(Hips, 0, 0, -tilt).Set(Spine, -4, 0, -4).Set(Chest, -2, 0, -3).Set(Neck, 4, 0, 6).Set(Head, 0, 0, 8)
            .Set(UpperArmL, armForward * 0.3f, 0, armLeft).Set(LowerArmL, 8, 0, 0).Set(HandL, 0, 0, 0)
            .Set(UpperArmR, armForward, 0, armRight).Set(LowerArmR, 12, 0, 0).Set(HandR, 0, 0, 0);
        if (far)
            pose.Set(UpperLegL, 8, 0, 4).Set(LowerLegL, -18, 0, 0).Set(FootL, 10, 0, 0)
                .Set(UpperLegR, 34, 0, -6).Set(LowerLegR, -62, 0, 0).Set(FootR, 20, 0, 0);
        else
            pose.Set(UpperLegL, 48, 0, 22).Set(LowerLegL, -78, 0, 0).Set(FootL, 28, 0, -18)
                .Set(UpperLegR, 6, 0, -12).Set(LowerLegR, -14, 0, 0).Set(FootR, 8, 0, 0);
        return pose;
    }

    /// <summary>Push off, fly, stretch, and start to come down: a dive towards +x (or −x when mirrored).</summary>
    public static AnimationClip Dive(float height, bool far, bool towardsLeft)
    {
        var stance = Stance();
        var reach = DiveReach(height, far);
        var crouch = height >= 1f ? 0.72f : 0.76f;
        var load = stance.Copy().At(far ? 0.08f : 0.05f, crouch, 0.03f).Set(Hips, 0, 0, -6)
            .Set(UpperLegL, 45, 0, 16).Set(LowerLegL, -82, 0, 0).Set(FootL, 32, 0, -12)
            .Set(UpperLegR, 45, 0, -7).Set(LowerLegR, -80, 0, 0)
            .Set(UpperArmL, 20, 0, 50).Set(UpperArmR, 24, 0, -10);
        var flight = FigurePose.Lerp(load, reach, 0.65f);
        foreach (var arm in new[] { UpperArmL, UpperArmR, LowerArmL, LowerArmR })
            flight[arm] = System.Numerics.Vector3.Lerp(load[arm], reach[arm], 0.85f);
        // The stretch is held to the end; the fall comes with the way out of the state.
        var held = reach.Copy().At(reach.Hips.X, reach.Hips.Y - 0.02f, 0);
        held[Hips] = reach[Hips] + new System.Numerics.Vector3(0, 0, -1);

        var name = $"save {(towardsLeft ? "left" : "right")} {(far ? "far" : "near")} h{height:0.#}";
        var keys = new (float, FigurePose)[] { (0, stance), (0.2f, load), (0.5f, flight), (DiveReachTime, reach), (1, held) };
        if (!towardsLeft) keys = keys.Select(k => (k.Item1, k.Item2.Mirrored())).ToArray();
        return FigurePose.Clip(name, DiveLength, loop: false, keys);
    }

    /// <summary>On the ground on its side after a dive; raises the idle event when the keeper has lain long enough.</summary>
    public static AnimationClip Lying(bool far, bool towardsLeft)
    {
        var lying = new FigurePose().At(far ? 1.0f : 0.4f, 0.15f, 0)
            .Set(Hips, 0, 0, far ? -88 : -82).Set(Spine, -6, 0, -2).Set(Neck, 8, 0, 10)
            .Set(UpperArmL, 4, 0, far ? 176 : 150).Set(LowerArmL, 20, 0, 0)
            .Set(UpperArmR, 20, 0, far ? -172 : -150).Set(LowerArmR, 30, 0, 0)
            .Set(UpperLegL, 14, 0, 2).Set(LowerLegL, -24, 0, 0).Set(UpperLegR, 40, 0, -4).Set(LowerLegR, -70, 0, 0);
        var breathe = lying.Copy().At(lying.Hips.X, 0.16f, 0).Set(Neck, 14, 0, 12);
        if (!towardsLeft)
        {
            lying = lying.Mirrored();
            breathe = breathe.Mirrored();
        }
        var name = $"lying {(towardsLeft ? "left" : "right")} {(far ? "far" : "near")}";
        return FigurePose.Clip(name, LyingLength, loop: false, (0, lying), (0.5f, breathe), (1, lying))
            .AddEvent(LyingLength, "onAnimEnd_Idle");
    }

    /// <summary>A save straight at the keeper: scoop (height 0), chest catch (0.5) or jump catch (1).</summary>
    public static AnimationClip SaveCenter(float height)
    {
        var stance = Stance();
        FigurePose catchPose, end;
        if (height <= 0f)
        {
            catchPose = new FigurePose().At(0, 0.56f, 0.05f).Set(Spine, -35, 0, 0).Set(Chest, -15, 0, 0).Set(Neck, 25, 0, 0)
                .Both(UpperLegL, 75, 0, 15).Both(LowerLegL, -110, 0, 0).Both(FootL, 35, 0, -10)
                .Both(UpperArmL, 55, 0, 8).Both(LowerArmL, 25, 0, 0);
            end = catchPose;
        }
        else if (height < 1f)
        {
            catchPose = Stance().At(0, 0.8f, 0.04f).Set(Spine, -8, 0, 0)
                .Both(UpperArmL, 80, 0, 10).Both(LowerArmL, 35, 0, 0);
            end = catchPose;
        }
        else
        {
            catchPose = new FigurePose().At(0, 1.25f, 0).Set(Spine, -4, 0, 0).Set(Neck, -10, 0, 0)
                .Both(UpperLegL, 40, 0, 6).Both(LowerLegL, -75, 0, 0).Both(FootL, 20, 0, 0)
                .Both(UpperArmL, 170, 0, 8).Both(LowerArmL, 10, 0, 0);
            end = catchPose.Copy().At(0, 0.86f, 0.02f).Both(UpperLegL, 34, 0, 7).Both(LowerLegL, -60, 0, 0).Both(FootL, 24, 0, -7);
        }
        return FigurePose.Clip($"save center h{height:0.#}", SaveCenterLength, loop: false,
            (0, stance), (0.35f, FigurePose.Lerp(stance, catchPose, 0.7f)), (0.6f, catchPose), (1, end));
    }
}
