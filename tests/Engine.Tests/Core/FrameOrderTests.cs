/*
 * Pins down the order in which one frame calls behaviours, routines, delayed calls and systems,
 * and how life cycle events fit around it. The parts under test write short labels to a shared
 * journal list, and each test compares that list with the exact expected sequence. Many tests run
 * a first frame and clear the journal, so that start-up events don't mix with the steps being
 * checked. Reordering any phase of the frame shows up here as a changed list.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Shares the journal with the behaviour under test, so one list shows how system phases
    /// interleave with behaviour steps.
    /// </summary>
    private sealed class PhaseSystem(List<string> journal) : FrameSystem
    {
        public override void PhysicsStep(float step) => journal.Add("system:physics");
        public override void Animate() => journal.Add("system:animate");
        public override void EndOfFrame() => journal.Add("system:end");
    }

    private sealed class Ordered : Recorder
    {
        protected override void OnStarted()
        {
            // The base call keeps the recorder's own start handling. Both routines and the delayed
            // call are then set up during the first frame, so their entries can be read from the
            // second.
            base.OnStarted();
            StartRoutine(EveryFrame());
            StartRoutine(EndOfFrame());
            Schedule(Delayed, 0f);
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Journal.Add("routine:frame");
            }
        }

        private IEnumerator EndOfFrame()
        {
            while (true)
            {
                // Resumes after the systems have animated and the behaviours have had their
                // after-frame step, but before the systems' own end-of-frame phase.
                yield return WaitForEndOfFrame.Instance;
                Journal.Add("routine:end");
            }
        }

        private void Delayed() => Journal.Add("delayed");
    }

    [Fact]
    public void A_frame_runs_physics_then_per_frame_then_routines_calls_animation_after_frame_and_end_of_frame()
    {
        // The frame time matches a 0.02 s fixed step, so the journal holds a single physics step
        // for the frame.
        using var t = new TestGame(frameTime: 0.02);
        var journal = new List<string>();
        t.Game.AddSystem(new PhaseSystem(journal));
        new SceneObject("o").AddBehaviour(new Ordered { Journal = journal, RecordPhysics = true });
        t.Game.RunFrame();
        // Drops the entries of the first frame, in which the behaviour starts and its routines are
        // set up. The delay of zero still comes due in the second frame, which is why "delayed" is
        // in the expected list.
        journal.Clear();

        t.Game.RunFrame();

        Assert.Equal(new[]
        {
            "r:physics", "system:physics", "r:frame", "routine:frame", "delayed", "system:animate", "r:after", "routine:end", "system:end",
        }, journal);
    }

    [Fact]
    public void Life_cycle_events_follow_activation_and_destruction()
    {
        using var t = new TestGame();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        // The child is built under an inactive parent, so even its created event is held back
        // until the parent is activated. That is why the journal is still empty after the
        // behaviour is added.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var r = child.AddBehaviour(new Recorder { Journal = journal });
        Assert.Empty(journal);

        // Activation raises created and enabled at once, without a frame. Started waits for the
        // next frame and comes before the first per-frame step.
        parent.SetActive(true);
        Assert.Equal(new[] { "r:created", "r:enabled" }, journal);

        t.Game.RunFrame();
        Assert.Equal(new[] { "r:created", "r:enabled", "r:started", "r:frame", "r:after" }, journal);

        journal.Clear();
        r.Enabled = false;
        // Runs while the behaviour is disabled and adds nothing to the journal. Enabling it again
        // gives "r:enabled" but no second "r:started".
        t.Game.RunFrame();
        r.Enabled = true;
        // Destruction is deferred: the journal has no new entry right after this call, and the
        // child still gets its per-frame and after-frame steps in the next frame before it is
        // disabled and destroyed with its parent.
        parent.Destroy();
        Assert.Equal(new[] { "r:disabled", "r:enabled" }, journal);
        t.Game.RunFrame();
        Assert.Equal(new[] { "r:disabled", "r:enabled", "r:frame", "r:after", "r:disabled", "r:destroyed" }, journal);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("child"));
    }

    private sealed class Enabler : Behaviour
    {
        public Behaviour? Target { get; set; }
        public int AtFrame { get; set; }

        protected override void OnFrame()
        {
            // Acts during the per-frame step of one chosen frame, which makes the moment of
            // enabling exact. Frames count from 0, so AtFrame = 4 means the fifth frame run.
            if (Time.FrameCount == AtFrame && Target is not null) Target.Enabled = true;
        }
    }

    [Fact]
    public void A_behaviour_enabled_after_frames_of_waiting_starts_before_its_first_step()
    {
        using var t = new TestGame(frameTime: 0.02);
        var journal = new List<string>();
        var byCode = new SceneObject("a").AddBehaviour(new Recorder { Journal = journal, Label = "a", Enabled = false, RecordPhysics = true });
        var byBehaviour = new SceneObject("b").AddBehaviour(new Recorder { Journal = journal, Label = "b", Enabled = false, RecordPhysics = true });
        // Created after "a" and "b", so its per-frame step comes after that of "a". This is why
        // "b:enabled" stands between "a:frame" and "a:after" below.
        new SceneObject("enabler").AddBehaviour(new Enabler { Target = byBehaviour, AtFrame = 4 });
        t.Game.RunFrames(3);
        Assert.Equal(new[] { "a:created", "b:created" }, journal);
        journal.Clear();

        // Enabled between two frames, so the whole next frame is open to it: it starts first and
        // then takes its physics step in the same frame.
        byCode.Enabled = true;
        t.Game.RunFrame();
        Assert.Equal(new[] { "a:enabled", "a:started", "a:physics", "a:frame", "a:after" }, journal);
        journal.Clear();

        // Enabled during the next frame's per-frame step: it starts with the next frame's first step.
        t.Game.RunFrames(2);
        Assert.Equal(new[] { "a:physics", "a:frame", "b:enabled", "a:after", "b:started", "a:physics", "b:physics", "a:frame", "b:frame", "a:after", "b:after" }, journal);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_live_behaviours()
    {
        using var t = new TestGame();
        var journal = new List<string>();
        new SceneObject("o").AddBehaviour(new Recorder { Journal = journal });
        t.Game.RunFrame();
        journal.Clear();

        t.Platform.SetFocus(false);
        t.Platform.SetMinimized(true);
        // Being minimized sends a pause event but doesn't hold the frame back: the per-frame and
        // after-frame steps still follow it.
        t.Game.RunFrame();
        t.Game.Quit();
        // One more full frame runs after the quit request. Of the two calls made after Quit, just
        // one yields frame steps, and the quit event is the last entry.
        t.Game.RunFrame();
        t.Game.RunFrame();

        Assert.Equal(new[] { "r:focus False", "r:pause True", "r:frame", "r:after", "r:frame", "r:after", "r:quit" }, journal);
        Assert.True(t.Game.HasQuit);
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_others_still_run()
    {
        using var t = new TestGame();
        var journal = new List<string>();
        // The failing object is created before the good one, so the good one's entry shows that
        // the exception didn't cut the frame short.
        new SceneObject("bad").AddBehaviour<Throwing>();
        new SceneObject("good").AddBehaviour(new Recorder { Journal = journal });
        t.Game.RunFrames(2);
        Assert.Contains("r:frame", journal);
        Assert.True(t.Game.Log.Contains("Throwing on 'bad' failed in its per-frame step"));
    }

    private sealed class Throwing : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class AddsSystemWhileAnimating(List<string> journal) : FrameSystem
    {
        public override void Animate()
        {
            // Adds the system while the animate phase is being run. The lookup by type keeps a
            // later frame from adding a second one.
            if (Game.GetSystem<PhaseSystem>() is null) Game.AddSystem(new PhaseSystem(journal));
        }
    }

    [Fact]
    public void A_system_added_during_a_phase_joins_from_the_next_phase_on()
    {
        using var t = new TestGame(frameTime: 0.02);
        var journal = new List<string>();
        t.Game.AddSystem(new AddsSystemWhileAnimating(journal));
        t.Game.RunFrame();
        // The new system is added too late for the physics phase and isn't called in the animate
        // phase already under way, so the end-of-frame phase is its first call.
        Assert.Equal(new[] { "system:end" }, journal);
    }
}
