
/*
 * Builds two parallel arrays of animation controllers, indexed by level, from the list of stepping
 * speeds. Build makes one ClipSet and passes it to Keeper, which lays out the full state graph,
 * and to Clone, which makes a single state. Both start from Parameters: the move integer drives
 * the transitions, while direction, height and distance choose the blend inside the save motions.
 * No transition here leads into the two save states, so they are entered from outside the graph.
 */
namespace ClubModule.Scenes.Figures;

/// <summary>
/// The keeper's animation controllers, one per level, and the matching ones of its hidden clone. Levels differ in
/// the cadence of the side steps, which keeps pace with the level's stepping speed.
/// </summary>
public static class KeeperControllers
{
    public const int LevelCount = 14;

    /// <summary>Builds the controllers for every level; <paramref name="moveSpeeds"/> gives each level's stepping speed factor.</summary>
    public static (AnimatorController[] Keeper, AnimatorController[] Clone) Build(IReadOnlyList<float> moveSpeeds)
    {
        // Made once, outside the loop, so a clip changed in ClipSet changes at every level.
        var clips = new ClipSet();
        var keeper = new AnimatorController[moveSpeeds.Count];
        var clone = new AnimatorController[moveSpeeds.Count];
        for (var level = 0; level < moveSpeeds.Count; level++)
        {
            keeper[level] = Keeper(level, moveSpeeds[level], clips);
            clone[level] = Clone(level, clips);
        }
        return (keeper, clone);
    }

    /// <summary>
    /// Direction starts at 0.5, midway between the right branch at 0 and the left branch at 1 of
    /// the dive trees.
    /// </summary>
    private static AnimatorController Parameters(string name) =>
        new AnimatorController(name).AddFloat("direction", 0.5f).AddFloat("distance").AddFloat("height").AddInt("move");

    private static AnimatorController Keeper(int level, float moveSpeed, ClipSet clips)
    {
        var c = Parameters($"GoalKeeper level {level}");
        // Speed 1 gives a cadence of 1.1. The cap of 2.2 is reached at speed 3.2, and a speed of
        // zero or less gives 0.6, so the steps never freeze or run backwards.
        var stepCadence = Math.Clamp(0.6f + 0.5f * moveSpeed, 0.6f, 2.2f);
        var idle = c.AddState("idle", clips.Idle);
        var left = c.AddState("move left", clips.MoveLeft, stepCadence);
        var right = c.AddState("move right", clips.MoveRight, stepCadence);
        var save = c.AddState("save", clips.Save);
        var center = c.AddState("save center", clips.SaveCenter);
        var lying = c.AddState("save end", clips.Lying);

        idle.AddTransition(left).When("move", AnimatorConditionMode.Equals, -1).Over(0.15f);
        idle.AddTransition(right).When("move", AnimatorConditionMode.Equals, 1).Over(0.15f);
        left.AddTransition(idle).When("move", AnimatorConditionMode.Equals, 0).Over(0.15f);
        // Reversing goes straight to the other step, with a shorter blend than the way through
        // idle.
        left.AddTransition(right).When("move", AnimatorConditionMode.Equals, 1).Over(0.1f);
        right.AddTransition(idle).When("move", AnimatorConditionMode.Equals, 0).Over(0.15f);
        right.AddTransition(left).When("move", AnimatorConditionMode.Equals, -1).Over(0.1f);
        // The stretch is held a little past the clip so a late ball still meets reaching hands.
        save.AddTransition(lying).AtExitTime(1.25f).Over(0.35f);
        // A centre save returns to idle by itself, while a dive ends in the lying state, which has
        // no way out in this graph.
        center.AddTransition(idle).AtExitTime(1.3f).Over(0.35f);
        return c;
    }

    private static AnimatorController Clone(int level, ClipSet clips)
    {
        var c = Parameters($"GoalKeeperClone level {level}");
        // The state has the same name and parameters as the keeper's dive, so the same calls can
        // drive both.
        c.AddState("save", clips.SaveReach);
        return c;
    }

    /// <summary>Every clip and blend tree once; all controllers share them.</summary>
    private sealed class ClipSet
    {
        public readonly AnimationClip Idle = KeeperClips.Idle();
        public readonly AnimationClip MoveLeft = KeeperClips.MoveLeft();
        public readonly AnimationClip MoveRight = KeeperClips.MoveRight();
        public readonly Motion Save = DiveTree("save", (h, far, left) => KeeperClips.Dive(h, far, left));
        /// <summary>
        /// Multiplying the normalised reach time by the clip length gives the moment at which each
        /// dive is frozen, so this tree blends only between stretched poses.
        /// </summary>
        public readonly Motion SaveReach = DiveTree("save reach", (h, far, left) => KeeperClips.Dive(h, far, left).Frozen(KeeperClips.DiveReachTime * KeeperClips.DiveLength));
        public readonly Motion SaveCenter = HeightTree("save center", KeeperClips.SaveCenter);
        /// <summary>
        /// Direction and distance use the same ends as DiveTree, so the keeper comes to rest on the
        /// side and at the reach of the dive that led here.
        /// </summary>
        public readonly Motion Lying = new BlendTree("save end", "direction")
            .Add(0, new BlendTree("save end right", "distance").Add(0, KeeperClips.Lying(false, false)).Add(1, KeeperClips.Lying(true, false)))
            .Add(1, new BlendTree("save end left", "distance").Add(0, KeeperClips.Lying(false, true)).Add(1, KeeperClips.Lying(true, true)));

        /// <summary>Side by "direction", then height by "height", then reach by "distance".</summary>
        private static Motion DiveTree(string name, Func<float, bool, bool, AnimationClip> clip)
        {
            BlendTree Side(bool towardsLeft)
            {
                var byHeight = new BlendTree($"{name} {(towardsLeft ? "left" : "right")}", "height");
                // Each height holds a near clip at distance 0 and a far one at 1, which makes four
                // clips per height over both sides.
                foreach (var h in KeeperClips.DiveHeights)
                    byHeight.Add(h, new BlendTree($"{name} {(towardsLeft ? "left" : "right")} h{h:0.#}", "distance")
                        .Add(0, clip(h, false, towardsLeft)).Add(1, clip(h, true, towardsLeft)));
                return byHeight;
            }
            return new BlendTree(name, "direction").Add(0, Side(false)).Add(1, Side(true));
        }

        private static Motion HeightTree(string name, Func<float, AnimationClip> clip)
        {
            var tree = new BlendTree(name, "height");
            foreach (var h in KeeperClips.DiveHeights) tree.Add(h, clip(h));
            return tree;
        }
    }
}
