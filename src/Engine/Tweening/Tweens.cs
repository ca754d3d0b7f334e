using Engine.Core;

namespace Engine.Tweening;

/// <summary>Value tweens and tween control for the current game.</summary>
public static class Tweens
{
    /// <summary>Runs from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="onStep"/> with each value.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onStep) =>
        Add(new Tween<float>(null, from, onStep, to, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Animates any value through a getter and a setter; the start value is read when the tween starts.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        Add(new Tween<float>(target, getter, setter, to, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static T Add<T>(T tween) where T : Tween => TweenSystem.For(Game.Current).Add(tween);

    /// <summary>Kills the tweens of <paramref name="target"/>; returns how many there were.</summary>
    public static int Kill(object target, bool complete = false) =>
        Game.CurrentOrNull?.GetSystem<TweenSystem>()?.Kill(target, complete) ?? 0;

    public static bool IsTweening(object target) => Game.CurrentOrNull?.GetSystem<TweenSystem>()?.IsTweening(target) ?? false;
}
