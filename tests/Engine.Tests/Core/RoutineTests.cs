using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Journal = new();
        public void Add(string s) => Journal.Add($"{s}@{Game.Time.FrameCount}");
        public void Ping() => Add("ping");
        public void Tick() => Add("tick");
    }

    /// <summary>
    /// Hands the game back with the host because the caller owns it: each test puts it in a using
    /// variable so that it is disposed at the end.
    /// </summary>
    private static (TestGame, Host) Start(double frameTime = 0.1)
    {
        var t = new TestGame(frameTime);
        var host = new SceneObject("host").AddBehaviour<Host>();
        return (t, host);
    }

    /// <summary>
    /// Yields the given instruction once and journals on both sides of it, so the gap between the
    /// two entries is the length of the wait.
    /// </summary>
    private static IEnumerator Wait(Host h, object instruction, string label)
    {
        h.Add("begin");
        yield return instruction;
        h.Add(label);
    }

    [Theory]
    // time scale, the wait, the frame (at 0.1 s a frame) on which the routine goes on
    [InlineData(1.0f, "game", 1.0f, 10)]
    [InlineData(0.5f, "game", 1.0f, 20)]
    [InlineData(0.5f, "real", 1.0f, 10)]
    [InlineData(0.0f, "real", 0.3f, 3)]
    [InlineData(1.0f, "game", 0.0f, 1)]
    public void Waits_count_game_or_real_time(float scale, string clock, float seconds, int resumeFrame)
    {
        var (t, h) = Start();
        using var _ = t;
        t.Game.Time.Scale = scale;
        object wait = clock == "game" ? new WaitSeconds(seconds) : new WaitRealSeconds(seconds);
        // Moves the count to 1 before the routine starts, hence "begin@1". A wait of 1 s at scale
        // 0.5 gains 0.05 s a frame and needs 20 frames, 1 to 20, while a wait of zero still
        // resumes in the next frame.
        t.Game.RunFrame();
        h.StartRoutine(Wait(h, wait, "done"));
        t.Game.RunFrames(30);
        Assert.Equal(new[] { "begin@1", $"done@{resumeFrame}" }, h.Journal);
    }

    [Fact]
    public void Next_frame_wait_until_and_end_of_frame()
    {
        var (t, h) = Start();
        using var _ = t;
        var flag = false;
        // Yielding null means waiting for the next frame's routine step. As this routine starts
        // before frame 0 has run, that step is in frame 0.
        h.StartRoutine(Wait(h, null!, "next"));
        h.StartRoutine(Wait(h, new WaitUntil(() => flag), "until"));
        h.StartRoutine(Wait(h, WaitForEndOfFrame.Instance, "end"));
        t.Game.RunFrames(3);
        // Set after frames 0 to 2, so the condition is first seen as true in frame 3.
        flag = true;
        t.Game.RunFrame();
        Assert.Equal(new[] { "begin@0", "begin@0", "begin@0", "next@0", "end@0", "until@3" }, h.Journal);
    }

    [Fact]
    public void Nested_routines_resume_their_parent_when_they_end()
    {
        var (t, h) = Start();
        using var _ = t;
        IEnumerator Child()
        {
            h.Add("child");
            yield return null;
            h.Add("child done");
        }
        IEnumerator Parent()
        {
            h.Add("parent");
            // Yielding an enumerator runs it as a child straight away. When it ends, the parent
            // goes on in the same frame, without losing one.
            yield return Child();
            h.Add("parent done");
            var other = h.StartRoutine(Wait(h, new WaitSeconds(0.2f), "other"));
            // Waits on a routine that is already running by itself. Started in frame 0 at 0.1 s,
            // it needs 0.2 s more, so it and the waiting parent both go on in frame 2 at 0.3 s.
            yield return other;
            h.Add("after other");
        }
        h.StartRoutine(Parent());
        t.Game.RunFrames(6);
        Assert.Equal(new[] { "parent@0", "child@0", "child done@0", "parent done@0", "begin@0", "other@2", "after other@2" }, h.Journal);
    }

    [Fact]
    public void Stopping_a_routine_stops_its_nested_child_and_stop_all_stops_every_one()
    {
        var (t, h) = Start();
        using var _ = t;
        IEnumerator Forever(string name)
        {
            while (true)
            {
                h.Add(name);
                yield return null;
            }
        }
        IEnumerator Outer()
        {
            yield return Forever("inner");
        }
        var outer = h.StartRoutine(Outer());
        h.StartRoutine(Forever("b"));
        t.Game.RunFrame();
        // Stops the outer routine by its handle, which must take the nested one with it: "b" alone
        // writes an entry in frame 1.
        h.StopRoutine(outer);
        t.Game.RunFrame();
        h.StopAllRoutines();
        t.Game.RunFrames(2);
        // The first two entries come from starting the routines and the next two from running
        // frame 0.
        Assert.Equal(new[] { "inner@0", "b@0", "inner@0", "b@0", "b@1" }, h.Journal);
        Assert.True(outer.IsFinished);
        Assert.Equal(0, t.Game.RoutineCount);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines()
    {
        var (t, h) = Start();
        using var _ = t;
        var r = h.StartRoutine(Wait(h, new WaitSeconds(1), "never"));
        h.SceneObject.SetActive(false);
        // Twenty frames make 2 s, twice the wait, so a routine that was merely paused or still
        // alive would have written "never" by now.
        t.Game.RunFrames(20);
        Assert.True(r.IsFinished);
        Assert.Equal(new[] { "begin@0" }, h.Journal);
    }

    [Fact]
    public void Delayed_calls_fire_by_game_time_repeat_and_cancel_by_name()
    {
        var (t, h) = Start();
        using var _ = t;
        h.Schedule(h.Ping, 0.35f);
        // The first delay and the interval are both 0.2 s. Frame n ends its time step at (n + 1) ×
        // 0.1 s, so ticks fall in frames 1 and 3, and the ping, due at 0.35 s, goes off in frame 3
        // at 0.4 s.
        h.ScheduleRepeating(h.Tick, 0.2f, 0.2f);
        Assert.True(h.IsScheduled(nameof(Host.Ping)));
        t.Game.RunFrames(5);
        // Cancelled after frame 4, before the third tick would come due at 0.6 s in frame 5.
        h.CancelScheduled(nameof(Host.Tick));
        t.Game.RunFrames(5);
        Assert.False(h.IsScheduled(nameof(Host.Ping)));
        Assert.Equal(new[] { "tick@1", "ping@3", "tick@3" }, h.Journal);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var (t, h) = Start();
        using var _ = t;
        IEnumerator Failing()
        {
            // Puts the exception in the resumed part, so it is thrown while a frame runs and not
            // inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("broken");
        }
        var r = h.StartRoutine(Failing());
        t.Game.RunFrames(2);
        Assert.True(r.IsFinished);
        Assert.True(t.Game.Log.Contains("broken"));
    }
}
