/*
 * Checks the animator by running a fixed number of frames of known duration and comparing state,
 * time and pose with values worked out by hand. Each test builds its own fixture and controller,
 * assigns the controller, then sets parameters or requests states before stepping the game. The
 * tests go from single states through transitions, blend trees and events to update order, root
 * motion and inverse kinematics. The two probes at the end record what other behaviours see in
 * each phase.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Speed divides the state's length: a 2 s clip at speed 2 lasts 1 s. Three frames of 0.1 s
    /// therefore reach 0.3 of the clip, and 0.3 of 90 degrees is 27.
    /// </summary>
    [Fact]
    public void StateLengthAndNormalisedTimeFollowSpeed()
    {
        using var f = new AnimatorFixture(frameTime: 0.1);
        var controller = new AnimatorController("c");
        controller.AddState("slow", AnimatorFixture.Swing("swing", 2f, 0, 90), speed: 2f);
        f.Animator.Controller = controller;

        f.Game.RunFrames(3);

        var info = f.Animator.CurrentState;
        Assert.True(info.IsName("slow"));
        Assert.Equal(1f, info.Length, 4);
        Assert.Equal(0.3f, info.NormalizedTime, 3);
        Assert.Equal(27f, f.UpperAngle, 1);
    }

    /// <summary>
    /// Normalised time is not wrapped or capped in either kind of state; only the pose is. Five
    /// frames of 0.25 s give 1.25, which a looping clip shows as 0.25 of 40 degrees, or 10. The
    /// clip that does not loop reaches 1.5 but stays at its final 40 degrees.
    /// </summary>
    [Fact]
    public void LoopingStatesKeepCountingAndHeldStatesStopOnTheirLastPose()
    {
        using var f = new AnimatorFixture(frameTime: 0.25);
        var controller = new AnimatorController("c");
        var loop = controller.AddState("loop", AnimatorFixture.Swing("l", 1f, 0, 40, loop: true));
        controller.AddState("once", AnimatorFixture.Swing("o", 1f, 0, 40));
        f.Animator.Controller = controller;

        f.Game.RunFrames(5);
        Assert.Equal(1.25f, f.Animator.CurrentState.NormalizedTime, 4);
        Assert.Equal(10f, f.UpperAngle, 1);

        f.Animator.Play("once");
        f.Game.RunFrames(6);
        Assert.Equal(1.5f, f.Animator.CurrentState.NormalizedTime, 4);
        Assert.Equal(40f, f.UpperAngle, 1);
    }

    /// <summary>
    /// The update that carries out the request also advances the new state, so a start at 0.5 reads
    /// 0.6 after one 0.1 s frame. An unknown name leaves the current state running and writes a log
    /// line.
    /// </summary>
    [Fact]
    public void PlayStartsFromANormalisedTimeAndUnknownStatesChangeNothing()
    {
        using var f = new AnimatorFixture(frameTime: 0.1);
        var controller = new AnimatorController("c");
        controller.AddState("idle", AnimatorFixture.Hold("i", 0));
        controller.AddState("save", AnimatorFixture.Swing("s", 1f, 0, 100));
        f.Animator.Controller = controller;

        f.Animator.Play("save", 0.5f);
        f.Game.RunFrame();
        Assert.Equal(0.6f, f.Animator.CurrentState.NormalizedTime, 4);
        Assert.Equal(60f, f.UpperAngle, 1);

        f.Animator.Play("no such state");
        f.Game.RunFrame();
        Assert.True(f.Animator.CurrentState.IsName("save"));
        Assert.Contains(f.Game.Log.Lines, l => l.Text.Contains("no state 'no such state'"));
    }

    /// <summary>
    /// A request is kept until the next update, so the current state still reads "idle" straight
    /// after both calls. The second request replaces the first, and its start of 0.2 plus one frame
    /// of 0.1 gives 0.3.
    /// </summary>
    [Fact]
    public void PlayTakesEffectAtTheNextUpdateAndTheLastRequestWins()
    {
        using var f = new AnimatorFixture(frameTime: 0.1);
        var controller = new AnimatorController("c");
        controller.AddState("idle", AnimatorFixture.Hold("i", 0));
        controller.AddState("save", AnimatorFixture.Swing("s", 1f, 0, 100));
        controller.AddState("save center", AnimatorFixture.Hold("c", 30));
        f.Animator.Controller = controller;
        f.Game.RunFrame();

        f.Animator.Play("save center");
        f.Animator.Play("save", 0.2f);
        Assert.True(f.Animator.CurrentState.IsName("idle"));

        f.Game.RunFrame();
        Assert.True(f.Animator.CurrentState.IsName("save"));
        Assert.Equal(0.3f, f.Animator.CurrentState.NormalizedTime, 4);
    }

    /// <summary>
    /// No transition joins left and right directly, so a change of side has to pass through "idle".
    /// </summary>
    [Fact]
    public void IntegerConditionsDriveTransitionsBothWays()
    {
        using var f = new AnimatorFixture(frameTime: 0.05);
        var controller = new AnimatorController("c").AddInt("move");
        var idle = controller.AddState("idle", AnimatorFixture.Hold("i", 0));
        var left = controller.AddState("move left", AnimatorFixture.Hold("l", 30));
        var right = controller.AddState("move right", AnimatorFixture.Hold("r", -30));
        idle.AddTransition(left).When("move", AnimatorConditionMode.Equals, -1);
        idle.AddTransition(right).When("move", AnimatorConditionMode.Equals, 1);
        left.AddTransition(idle).When("move", AnimatorConditionMode.Equals, 0);
        right.AddTransition(idle).When("move", AnimatorConditionMode.Equals, 0);
        f.Animator.Controller = controller;

        var seen = new List<string>();
        // One frame per value is enough for the target to become the current state. The repeated
        // -1 changes nothing, because "move left" can only be left when the value is 0.
        foreach (var move in new[] { 0, -1, -1, 0, 1, 0 })
        {
            f.Animator.SetInteger("move", move);
            f.Game.RunFrame();
            seen.Add(f.Animator.CurrentState.Name);
        }

        Assert.Equal(new[] { "idle", "move left", "move left", "idle", "move right", "idle" }, seen);
    }

    /// <summary>
    /// The clip lasts 0.5 s, so exit time 1 is reached after five frames of 0.1 s. From then on the
    /// destination counts as the current state, even while the old pose is still fading out.
    /// </summary>
    [Fact]
    public void ExitTimeTransitionLeavesAfterTheClipAndCrossFadesThePose()
    {
        using var f = new AnimatorFixture(frameTime: 0.1);
        var controller = new AnimatorController("c");
        var dive = controller.AddState("save", AnimatorFixture.Hold("dive", 80, length: 0.5f));
        var lie = controller.AddState("lie", AnimatorFixture.Hold("lie", 0));
        dive.AddTransition(lie).AtExitTime(1f).Over(0.4f);
        f.Animator.Controller = controller;

        f.Game.RunFrames(5);
        Assert.True(f.Animator.CurrentState.IsName("lie"));
        Assert.True(f.Animator.IsInTransition);

        // Two frames are half of the 0.4 s fade, so the pose lies midway between 80 and 0 degrees.
        // Two more frames end the fade and leave only the new pose.
        f.Game.RunFrames(2);
        Assert.Equal(40f, f.UpperAngle, 1);
        f.Game.RunFrames(2);
        Assert.False(f.Animator.IsInTransition);
        Assert.Equal(0f, f.UpperAngle, 1);
    }

    /// <summary>
    /// Both controllers declare the same parameter names with different defaults, which shows
    /// whether a value came from the old controller or the new one.
    /// </summary>
    [Fact]
    public void SwappingControllersEntersTheDefaultStateWithTheNewDefaults()
    {
        using var f = new AnimatorFixture(frameTime: 0.1);
        var first = new AnimatorController("level 0").AddFloat("height", 0.25f).AddInt("move");
        first.AddState("idle", AnimatorFixture.Hold("i", 0));
        first.AddState("save", AnimatorFixture.Hold("s", 50));
        var second = new AnimatorController("level 1").AddFloat("height", 0.75f).AddInt("move");
        second.AddState("idle", AnimatorFixture.Hold("i2", 10));

        f.Animator.Controller = first;
        f.Animator.SetInteger("move", 1);
        f.Animator.Play("save");
        f.Game.RunFrame();

        // Assigning the controller that is already in use must not reset it: the value set earlier
        // is still 1.
        f.Animator.Controller = first;
        Assert.Equal(1, f.Animator.GetInteger("move"));

        // A different controller discards the old values and the old state. "height" takes its new
        // default of 0.75, "move" goes back to 0, and "idle" now poses the bone at 10 degrees.
        f.Animator.Controller = second;
        f.Game.RunFrame();
        Assert.True(f.Animator.CurrentState.IsName("idle"));
        Assert.Equal(0.75f, f.Animator.GetFloat("height"));
        Assert.Equal(0, f.Animator.GetInteger("move"));
        Assert.Equal(10f, f.UpperAngle, 1);
    }

    /// <summary>
    /// Setting the same unknown name twice gives a single log line, so code that sets a parameter
    /// in every frame does not flood the log. Reading it returns 0 and does not add the parameter.
    /// </summary>
    [Fact]
    public void UnknownParametersWarnOnceAndAreIgnored()
    {
        using var f = new AnimatorFixture();
        var controller = new AnimatorController("c").AddFloat("direction");
        controller.AddState("idle", AnimatorFixture.Hold("i", 0));
        f.Animator.Controller = controller;

        f.Animator.SetFloat("speed", 3);
        f.Animator.SetFloat("speed", 4);

        Assert.False(f.Animator.HasParameter("speed"));
        Assert.Equal(0f, f.Animator.GetFloat("speed"));
        Assert.Single(f.Game.Log.Lines, l => l.Text.Contains("parameter 'speed' does not exist"));
    }

    /// <summary>
    /// At height 0 the result is 60 times direction, and at height 1 it is 30 more; heights between
    /// mix the two. In the last row direction 2 is held at the top threshold of 1, so the trees
    /// give 60 and 90, and height 0.5 gives 75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 30f)]
    [InlineData(1f, 0f, 60f)]
    [InlineData(0.5f, 1f, 60f)]
    [InlineData(2f, 0.5f, 75f)]
    public void NestedBlendTreesMixByEveryParameter(float direction, float height, float expected)
    {
        using var f = new AnimatorFixture();
        var low = new BlendTree("low", "direction").Add(0, AnimatorFixture.Hold("a", 0)).Add(1, AnimatorFixture.Hold("b", 60));
        var high = new BlendTree("high", "direction").Add(0, AnimatorFixture.Hold("c", 30)).Add(1, AnimatorFixture.Hold("d", 90));
        var save = new BlendTree("save", "height").Add(0, low).Add(1, high);
        var controller = new AnimatorController("c").AddFloat("direction").AddFloat("height");
        controller.AddState("save", save);
        f.Animator.Controller = controller;

        f.Animator.SetFloat("direction", direction);
        f.Animator.SetFloat("height", height);
        f.Game.RunFrame();

        Assert.Equal(expected, f.UpperAngle, 1);
    }

    /// <summary>
    /// Neither kind of tree changes its pose by itself any more, yet the animator must still write
    /// it. Skipping the write because time brings no change would leave a bone moved from outside
    /// in the wrong place, or miss a new blend weight.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStillPoseIsPutBackWhenABoneWasMovedAndFollowsItsBlend(bool frozen)
    {
        using var f = new AnimatorFixture(frameTime: 0.1);
        var controller = new AnimatorController("c").AddFloat("w");
        // Frozen clips hold one value at every time; a played-out clip holds its last frame.
        var tree = frozen
            ? new BlendTree("still", "w").Add(0, AnimatorFixture.Hold("low", 10f)).Add(1, AnimatorFixture.Hold("high", 50f))
            : new BlendTree("still", "w").Add(0, AnimatorFixture.Swing("low", 0.2f, 0, 10f)).Add(1, AnimatorFixture.Swing("high", 0.2f, 0, 50f));
        controller.AddState("still", tree);
        f.Animator.Controller = controller;
        // Four frames make 0.4 s, twice the length of the swinging clips, so these are already
        // holding their last frame.
        f.Game.RunFrames(4);
        Assert.Equal(10f, f.UpperAngle, 2);

        // Another piece of code turning the bone is imitated here; the next update must overwrite
        // the 70 degrees with the blended 10.
        f.Upper.LocalRotation = Rotations.Euler(0, 0, 70);
        f.Game.RunFrame();
        Assert.Equal(10f, f.UpperAngle, 2);

        f.Animator.SetFloat("w", 1f);
        f.Game.RunFrame();
        Assert.Equal(50f, f.UpperAngle, 2);
    }

    /// <summary>
    /// At 0.25 the weights are 0.75 and 0.25, so the length is 0.75 × 1 + 0.25 × 2 = 1.25 s. It is
    /// read before any frame has run, so it must follow from the parameter alone.
    /// </summary>
    [Fact]
    public void BlendTreeLastsTheWeightedMeanOfItsClips()
    {
        using var f = new AnimatorFixture();
        var tree = new BlendTree("t", "distance").Add(0, AnimatorFixture.Hold("short", 0, length: 1f)).Add(1, AnimatorFixture.Hold("long", 0, length: 2f));
        var controller = new AnimatorController("c").AddFloat("distance");
        controller.AddState("save", tree);
        f.Animator.Controller = controller;
        f.Animator.SetFloat("distance", 0.25f);

        Assert.Equal(1.25f, f.Animator.CurrentState.Length, 4);
    }

    /// <summary>
    /// Ten frames of 0.1 s cover two passes of the looping 0.5 s clip, so its event at 0.25 s is
    /// raised twice, although no frame lands exactly on that time.
    /// </summary>
    [Fact]
    public void EventsFireOncePerPassAndMayChangeTheState()
    {
        using var f = new AnimatorFixture(frameTime: 0.1);
        var controller = new AnimatorController("c");
        controller.AddState("idle", AnimatorFixture.Hold("i", 0, length: 0.5f).AddEvent(0.25f, "onStep"));
        controller.AddState("save", AnimatorFixture.Swing("s", 1f, 0, 90).AddEvent(0.3f, "onAnimEnd_Idle"));
        f.Animator.Controller = controller;
        var names = new List<string>();
        // The handler requests a state while the animator is still raising events, so the animator
        // has to accept a request in the middle of its own update.
        f.Animator.EventRaised += (a, e) =>
        {
            names.Add(e.Name);
            if (e.Name == "onAnimEnd_Idle") a.Play("idle");
        };

        f.Game.RunFrames(10);
        Assert.Equal(Enumerable.Repeat("onStep", 2), names);

        names.Clear();
        f.Animator.Play("save");
        // The event at 0.3 s falls well within these five frames, which leaves time for the
        // requested return to "idle" to take effect.
        f.Game.RunFrames(5);
        Assert.Equal("onAnimEnd_Idle", names[0]);
        Assert.True(f.Animator.CurrentState.IsName("idle"));
    }

    /// <summary>
    /// The journal fixes the order within one frame: the frame step still sees time 0.0, then come
    /// the IK and root motion callbacks, and the after-frame step sees 0.1. The probe is added
    /// after the animator, so its earlier frame step comes from the phase and not from the order of
    /// adding.
    /// </summary>
    [Fact]
    public void AnimatorsRunAfterPerFrameStepsAndBeforeAfterFrameSteps()
    {
        using var f = new AnimatorFixture(frameTime: 0.1);
        var controller = new AnimatorController("c");
        controller.AddState("s", AnimatorFixture.Swing("s", 1f, 0, 90));
        f.Animator.Controller = controller;
        var journal = new List<string>();
        var probe = f.Root.AddBehaviour(new PhaseProbe(journal, f));
        f.Animator.IKPass += _ => journal.Add("ik");
        f.Animator.RootMotion += _ => journal.Add("root motion");

        f.Game.RunFrame();

        Assert.Equal(new[] { "frame 0.0", "ik", "root motion", "after 0.1" }, journal);
        Assert.NotNull(probe);
    }

    /// <summary>
    /// Two frames of 0.05 s hold five physics steps of 0.02 s, and the clip turns 2 degrees per
    /// step. The first reading is 0 and the last 8, since the probe runs before the animator in
    /// each step; the final time of 0.1 includes the fifth advance.
    /// </summary>
    [Fact]
    public void AnAnimatorThatAnimatesWithPhysicsAdvancesInEveryPhysicsStep()
    {
        using var f = new AnimatorFixture(frameTime: 0.05);
        f.Game.Time.FixedStep = 0.02f;
        var controller = new AnimatorController("c");
        controller.AddState("s", AnimatorFixture.Swing("s", 1f, 0, 100));
        f.Animator.Controller = controller;
        f.Animator.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        var seen = new List<float>();
        f.Root.AddBehaviour(new PhysicsProbe(() => seen.Add(f.UpperAngle)));

        f.Game.RunFrames(2);

        Assert.Equal(0.1f, f.Animator.CurrentState.NormalizedTime, 4);
        Assert.Equal(new[] { 0f, 2f, 4f, 6f, 8f }, seen.Select(a => MathF.Round(a)).ToArray());
    }

    [Fact]
    public void RootMotionIsHandedToTheCallbackOrAppliedWhenAsked()
    {
        using var f = new AnimatorFixture(frameTime: 0.1);
        // The empty bone path addresses the animator's own object, so this curve is root motion: 2
        // units in each 1 s pass.
        var walk = new AnimationClip("walk", 1f, isLooping: true).SetCurve("", BoneChannel.PositionX, AnimationCurve.Linear(0, 0, 1, 2));
        var controller = new AnimatorController("c");
        controller.AddState("walk", walk);
        f.Animator.Controller = controller;
        f.Animator.ApplyRootMotion = true;

        // One and a half passes must give 3 units. Without carrying the distance over the loop
        // point, the object would jump back to the start at each wrap.
        f.Game.RunFrames(15);
        Assert.Equal(3f, f.Root.Transform.Position.X, 3);

        var deltas = new List<float>();
        // Once a callback is attached it receives the movement instead of the object, even with
        // root motion still switched on. The position stays at 3 while each frame reports 0.1 s ×
        // 2 units = 0.2.
        f.Animator.RootMotion += a => deltas.Add(a.DeltaPosition.X);
        f.Game.RunFrames(2);
        Assert.Equal(3f, f.Root.Transform.Position.X, 3);
        Assert.All(deltas, d => Assert.Equal(0.2f, d, 3));
    }

    [Fact]
    public void HandGoalPullsTheArmOntoAReachablePoint()
    {
        using var f = new AnimatorFixture();
        var controller = new AnimatorController("c");
        controller.AddState("idle", AnimatorFixture.Hold("i", -10));
        f.Animator.Controller = controller;
        f.Animator.DefineIKChain(IKGoal.LeftHand, new IKChain(f.Upper, f.Lower, f.Hand));
        // About 1.36 units from the shoulder at the origin, within the arm's reach of 2, so the
        // elbow has to bend to put the hand there.
        var goal = new Vector3(0.5f, 1.2f, 0.4f);
        f.Animator.IKPass += a =>
        {
            a.SetIKPosition(IKGoal.LeftHand, goal);
            // Weights are limited to 1, as the check of the stored weight below shows.
            a.SetIKPositionWeight(IKGoal.LeftHand, 7f);
        };

        f.Game.RunFrame();

        Assert.Equal(1f, f.Animator.GetIKPositionWeight(IKGoal.LeftHand));
        Assert.True(Vector3.Distance(goal, f.Hand.Position) < 1e-3f, $"hand at {f.Hand.Position}");
        // The solver may only rotate the bones: both must keep their length of 1.
        Assert.Equal(1f, Vector3.Distance(f.Upper.Position, f.Lower.Position), 4);
        Assert.Equal(1f, Vector3.Distance(f.Lower.Position, f.Hand.Position), 4);
    }

    /// <summary>
    /// The goal lies straight up, 5 units away, and the pose points along +x, so the full turn is
    /// 90 degrees and a weight of 0.5 should give 45. Here goal and weight are set before the frame
    /// and not inside the IK callback.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void HandGoalWeightBlendsBetweenPoseAndGoal(float weight)
    {
        using var f = new AnimatorFixture();
        var controller = new AnimatorController("c");
        controller.AddState("idle", AnimatorFixture.Hold("i", 0));
        f.Animator.Controller = controller;
        f.Animator.DefineIKChain(IKGoal.RightHand, new IKChain(f.Upper, f.Lower, f.Hand));
        var goal = new Vector3(0, 5, 0);
        f.Animator.SetIKPosition(IKGoal.RightHand, goal);
        f.Animator.SetIKPositionWeight(IKGoal.RightHand, weight);

        f.Game.RunFrame();

        var pointing = Vector3.Normalize(f.Hand.Position - f.Upper.Position);
        // Rounding can push the dot product just past 1, for which Acos returns NaN; the clamp
        // prevents that.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(pointing, Vector3.UnitX), -1, 1)) * 180 / MathF.PI;
        // The last argument is a tolerance of half a degree, not a number of decimals.
        Assert.Equal(90f * weight, angle, 0.5f);
        // With the goal out of reach the arm stretches fully towards it, so the hand ends at 2,
        // the sum of both bone lengths.
        if (weight == 1f) Assert.Equal(2f, f.Hand.Position.Y, 2);
    }

    /// <summary>
    /// Calls back in every physics step, so a test can sample the pose at that moment.
    /// </summary>
    private sealed class PhysicsProbe(Action onStep) : Behaviour
    {
        protected override void OnPhysicsStep() => onStep();
    }

    /// <summary>
    /// Writes the animator's time into the shared journal before and after the animator has run.
    /// </summary>
    private sealed class PhaseProbe(List<string> journal, AnimatorFixture fixture) : Behaviour
    {
        protected override void OnFrame() => journal.Add($"frame {fixture.Animator.CurrentState.NormalizedTime:0.0}");
        protected override void OnAfterFrame() => journal.Add($"after {fixture.Animator.CurrentState.NormalizedTime:0.0}");
    }
}
