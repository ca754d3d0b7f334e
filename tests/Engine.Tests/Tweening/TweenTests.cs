/*
 * Runs tweens in headless games with known frame times, so a number of frames converts directly
 * into elapsed seconds. The tests start tweens on transforms, plain values, canvas groups and
 * text, advance the game, then compare the result with the curve at that time. They also cover
 * delays, loops, killing and waiting from a routine. Values that change from frame to frame are
 * collected through FrameEnded.
 */
using System.Numerics;
using Engine.Tests.UI;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void A_local_move_follows_its_curve_in_game_time_and_completes_once()
    {
        using var t = new TestGame(frameTime: 0.05);
        var dot = new SceneObject("dot");
        var completions = 0;
        dot.Transform.MoveLocalY(20, 0.3f).SetEase(Ease.OutBounce).OnComplete(() => completions++);
        var ys = new List<float>();
        // Sampling at the end of the frame sees the position after the tween has moved it, so
        // ys[0] already holds one step of 0.05 s.
        t.Game.FrameEnded += () => ys.Add(dot.Transform.LocalPosition.Y);
        t.Game.RunFrames(8);
        // The tween takes 0.3 / 0.05 = 6 frames: ys[0] is at 1/6 of the curve, ys[2] at 3/6 and
        // ys[5] at the end. The two extra frames show that the value stays and the completion does
        // not repeat.
        Assert.Equal(20f * Easing.Evaluate(Ease.OutBounce, 1f / 6f), ys[0], 3);
        Assert.Equal(20f * Easing.Evaluate(Ease.OutBounce, 0.5f), ys[2], 3);
        Assert.Equal(20f, ys[5], 4);
        Assert.Equal(20f, ys[7], 4);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_tweens_do_not()
    {
        using var t = new TestGame(frameTime: 0.1);
        t.Game.Time.Scale = 0.5f;
        var game = 0f;
        var real = 0f;
        Tweens.Value(0, 1, 1f, v => game = v).SetEase(Ease.Linear);
        Tweens.Value(0, 1, 1f, v => real = v).SetEase(Ease.Linear).SetRealTime();
        // Ten frames make 1 s of real time but 0.5 s of game time at half scale, so only the
        // real-time tween reaches its end.
        t.Game.RunFrames(10);
        Assert.Equal(0.5f, game, 4);
        Assert.Equal(1f, real, 4);
    }

    [Fact]
    public void Delays_and_yoyo_loops_take_the_start_value_when_they_begin()
    {
        using var t = new TestGame(frameTime: 0.1);
        var o = new SceneObject("o");
        o.Transform.MoveLocalX(10, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo);
        t.Game.RunFrames(2);
        // Moves the object during the delay. The tween must start from this 4 and not from the 0
        // it had when the tween was created.
        o.Transform.LocalPosition = new Vector3(4, 0, 0);
        t.Game.RunFrames(3);
        Assert.Equal(4f, o.Transform.LocalPosition.X, 4);
        t.Game.RunFrames(5);
        // Five frames after the delay the first leg is half done: 4 + 6 × 0.5 = 7.
        Assert.Equal(7f, o.Transform.LocalPosition.X, 3);
        t.Game.RunFrames(8);
        // Eight frames later 1.3 s have run, so the way back is 0.3 done: 10 - 6 × 0.3 = 8.2. The
        // second leg ends at 4 and the tween leaves the system.
        Assert.Equal(8.2f, o.Transform.LocalPosition.X, 3);
        t.Game.RunFrames(10);
        Assert.Equal(4f, o.Transform.LocalPosition.X, 4);
        Assert.Equal(0, t.Game.GetSystem<TweenSystem>()!.ActiveCount);
    }

    [Fact]
    public void Killing_by_target_stops_or_completes_its_tweens_and_a_destroyed_target_ends_them_quietly()
    {
        using var t = new TestGame(frameTime: 0.1);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var done = new List<string>();
        a.Transform.Scale(2f, 1f).OnComplete(() => done.Add("a"));
        b.Transform.Scale(2f, 1f).OnComplete(() => done.Add("b"));
        c.Transform.Scale(2f, 1f).OnComplete(() => done.Add("c"));
        // Stops all three partway through, so each ending is distinct: a keeps its current scale,
        // b jumps to the final scale and reports completion, and c ends without a callback.
        t.Game.RunFrames(2);
        Assert.Equal(1, Tweens.Kill(a.Transform));
        Assert.Equal(1, Tweens.Kill(b.Transform, complete: true));
        c.Destroy();
        var frozen = a.Transform.LocalScale;
        // Two more seconds, twice the tween length, would expose one that was still running.
        t.Game.RunFrames(20);
        Assert.Equal(frozen, a.Transform.LocalScale);
        Assert.Equal(new Vector3(2f), b.Transform.LocalScale);
        Assert.Equal(new[] { "b" }, done);
        Assert.False(Tweens.IsTweening(a.Transform));
    }

    [Fact]
    public void A_canvas_group_fade_and_a_value_animation_report_every_step()
    {
        using var s = new ScreenGame();
        var group = s.Add<CanvasGroup>("panel", new Vector2(10, 10));
        group.Fade(0f, 0.5f).SetEase(Ease.Linear);
        var steps = new List<float>();
        Tweens.Value(0.5f, 1f, 0.04f, steps.Add).SetEase(Ease.InCubic);
        s.Game.RunFrames(40);
        Assert.Equal(0f, group.Alpha);
        // At 60 frames per second the steps fall at about 0.017 and 0.033 s, and the third passes
        // 0.04 s and must report exactly the end value.
        Assert.Equal(3, steps.Count);
        Assert.True(steps[0] < steps[1] && steps[1] < steps[2]);
        Assert.Equal(1f, steps[^1]);
    }

    [Fact]
    public void Text_reveal_shows_the_revealed_part_and_random_letters_for_the_rest_keeping_tags()
    {
        using var s = new ScreenGame();
        var text = s.Add<Text>("reaction", new Vector2(800, 200));
        const string goal = "¡GOL! <color=#FFFF00>+1</color>";
        text.RevealText(goal, 1f);
        var seen = new List<string>();
        s.Game.FrameEnded += () => seen.Add(text.Content);
        s.Game.RunFrames(70);
        // Index 29 is the 30th frame, half of the one-second reveal at 60 frames per second. The
        // goal has 8 visible characters without its tags, so the first 4, "¡GOL", are revealed.
        var half = seen[29];
        Assert.StartsWith("¡GOL", half);
        Assert.Contains("<color=#FFFF00>", half);
        Assert.Equal(TextMarkup.VisibleLength(goal), TextMarkup.VisibleLength(half));
        // The character classes also admit the goal's own "!", space and "+", so those may appear
        // in place among the random letters. The tags must stay whole and in position.
        Assert.Matches("^¡GOL[A-Za-z0-9!][A-Za-z0-9 ]*<color=#FFFF00>[A-Za-z0-9+]{2}</color>$", half);
        Assert.Equal(goal, seen[^1]);
    }

    [Fact]
    public void A_shake_moves_around_the_rest_position_and_settles_back()
    {
        using var t = new TestGame(frameTime: 0.02);
        var o = new SceneObject("camera");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.ShakePosition(0.5f, 0.3f, vibrato: 20);
        var farthest = 0f;
        t.Game.FrameEnded += () => farthest = Math.Max(farthest, Vector3.Distance(o.Transform.LocalPosition, new Vector3(1, 2, 3)));
        t.Game.RunFrames(40);
        // Each axis may move by up to 0.3, so the largest distance is the diagonal 0.3 × √3 ≈
        // 0.52. The lower bound proves that the object moved at all.
        Assert.InRange(farthest, 0.01f, 0.3f * MathF.Sqrt(3));
        // The 40 frames last 0.8 s, past the 0.5 s shake, so the object must be back exactly at
        // rest.
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void Relative_infinite_rotation_yoyos_between_the_start_and_half_a_turn()
    {
        using var t = new TestGame(frameTime: 0.1);
        var flag = new SceneObject("flag");
        flag.Transform.RotateLocal(new Vector3(0, 180, 0), 1.2f).SetEase(Ease.Linear).SetRelative().SetLoops(-1, LoopType.Yoyo);
        // Six frames are 0.6 s, half of the 1.2 s leg, giving 90 degrees on the way out. Twelve
        // more reach 1.8 s, halfway along the return leg, so the angle is 90 again.
        t.Game.RunFrames(6);
        Assert.Equal(90f, flag.Transform.LocalEulerAngles.Y, 2);
        t.Game.RunFrames(12);
        Assert.Equal(90f, flag.Transform.LocalEulerAngles.Y, 2);
        // A loop count of -1 never runs out, so the tween is still active.
        Assert.True(Tweens.IsTweening(flag.Transform));
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        using var t = new TestGame(frameTime: 0.1);
        var o = new SceneObject("o");
        var waiter = o.AddBehaviour<Waiter>();
        // At most 0.4 s of the 0.5 s move has run here. Two more frames make 0.6 s, enough for the
        // move to end and the routine to resume.
        t.Game.RunFrames(4);
        Assert.False(waiter.Done);
        t.Game.RunFrames(2);
        Assert.True(waiter.Done);
    }

    private sealed class Waiter : Behaviour
    {
        public bool Done { get; private set; }

        protected override void OnStarted() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            // The routine stays suspended at this yield until the move ends, so Done turns true
            // only afterwards.
            yield return Transform.MoveLocalX(1, 0.5f).WaitForCompletion();
            Done = true;
        }
    }
}
