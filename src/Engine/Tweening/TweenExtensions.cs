/*
 * Pairs each transform property with a getter, read when the tween begins, and a setter, called at
 * each step. Single-axis moves go through Vector, whole-vector ones build a Vector3 tween
 * directly, and shakes drive a 0-to-1 progress through Shake. All but the shakes pass an add
 * function, so a relative tween ends at its start plus the given value. Each path finishes in
 * Tweens.Add, which finds the tween system through Game.Current.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// The tweens of transforms (moves, scale, rotation, shakes), each added to the current game's tween system and
/// targeting the transform (so <c>Tweens.Kill(transform)</c> stops it).
/// </summary>
public static class TweenExtensions
{
    /// <summary>
    /// The setter re-reads the position at each step and replaces X alone, so tweens of Y and Z can
    /// run alongside without undoing this one.
    /// </summary>
    public static Tween MoveLocalX(this Transform transform, float to, float duration) =>
        Vector(transform, () => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, to, duration);

    public static Tween MoveLocalY(this Transform transform, float to, float duration) =>
        Vector(transform, () => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition with { Y = y }, to, duration);

    public static Tween MoveLocalZ(this Transform transform, float to, float duration) =>
        Vector(transform, () => transform.LocalPosition.Z, z => transform.LocalPosition = transform.LocalPosition with { Z = z }, to, duration);

    /// <summary>
    /// Writes all three axes at each step, overriding a single-axis local move that was stepped
    /// earlier in the same frame.
    /// </summary>
    public static Tween MoveLocal(this Transform transform, Vector3 to, float duration) =>
        Tweens.Add(new Tween<Vector3>(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, to, duration, Vector3.Lerp, Vector3.Add));

    /// <summary>Moves in world space.</summary>
    public static Tween Move(this Transform transform, Vector3 to, float duration) =>
        Tweens.Add(new Tween<Vector3>(transform, () => transform.Position, v => transform.Position = v, to, duration, Vector3.Lerp, Vector3.Add));

    public static Tween MoveX(this Transform transform, float to, float duration) =>
        Vector(transform, () => transform.Position.X, x => transform.Position = transform.Position with { X = x }, to, duration);

    public static Tween MoveY(this Transform transform, float to, float duration) =>
        Vector(transform, () => transform.Position.Y, y => transform.Position = transform.Position with { Y = y }, to, duration);

    public static Tween MoveZ(this Transform transform, float to, float duration) =>
        Vector(transform, () => transform.Position.Z, z => transform.Position = transform.Position with { Z = z }, to, duration);

    /// <summary>
    /// A relative scale is added, not multiplied: from (1, 1, 1), a value of 0.5 on each axis ends
    /// at 1.5.
    /// </summary>
    public static Tween Scale(this Transform transform, Vector3 to, float duration) =>
        Tweens.Add(new Tween<Vector3>(transform, () => transform.LocalScale, v => transform.LocalScale = v, to, duration, Vector3.Lerp, Vector3.Add));

    public static Tween Scale(this Transform transform, float to, float duration) => transform.Scale(new Vector3(to), duration);

    /// <summary>Turns the local Euler angles (degrees) to <paramref name="to"/>; relative, it turns by that much.</summary>
    public static Tween RotateLocal(this Transform transform, Vector3 to, float duration) =>
        Tweens.Add(new Tween<Vector3>(transform, () => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, to, duration, Vector3.Lerp, Vector3.Add));

    /// <summary>Shakes the local position around where it is, settling back there at the end.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        Shake(transform, duration, strength, vibrato, fadeOut, () => transform.LocalPosition, v => transform.LocalPosition = v);

    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        transform.ShakePosition(duration, new Vector3(strength), vibrato, fadeOut);

    /// <summary>Shakes the local scale around what it is, settling back at the end.</summary>
    public static Tween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        Shake(transform, duration, strength, vibrato, fadeOut, () => transform.LocalScale, v => transform.LocalScale = v);

    /// <summary>
    /// Each step writes rest plus offset, so other changes to the same property are overwritten
    /// while the shake runs.
    /// </summary>
    private static Tween<float> Shake(object target, float duration, Vector3 strength, int vibrato, bool fadeOut, Func<Vector3> get, Action<Vector3> set)
    {
        var random = TweenSystem.For(Game.Current).Random;
        var rest = Vector3.Zero;
        var points = Array.Empty<Vector3>();
        // The getter doubles as set-up: Begin calls it, and it fills rest and points, which the
        // setter needs before its first step.
        var tween = new Tween<float>(target, () =>
        {
            rest = get();
            // Fixed offsets, one per shake, drawn when the shake starts; the last one is the rest position.
            var count = Math.Max(2, (int)MathF.Ceiling(vibrato * Math.Max(duration, 0.01f)) + 1);
            // Slots 0 and count - 1 stay zero, so the shake leaves from rest and returns to it.
            // Vibrato 10 over 0.5 seconds gives 6 points, 4 of them random; with only 2 points
            // nothing moves.
            points = new Vector3[count];
            for (var i = 1; i < count - 1; i++)
                points[i] = new Vector3(
                    ((float)random.NextDouble() * 2f - 1f) * strength.X,
                    ((float)random.NextDouble() * 2f - 1f) * strength.Y,
                    ((float)random.NextDouble() * 2f - 1f) * strength.Z);
            return 0f;
        }, t =>
        {
            // An ease set later by the caller may overshoot 0..1, which would index outside the
            // points.
            t = Math.Clamp(t, 0f, 1f);
            var position = t * (points.Length - 1);
            // At t = 1 the position is the last point itself; capping the index keeps index + 1 in
            // range, and the blend of 1 lands on that point.
            var index = Math.Min((int)position, points.Length - 2);
            var offset = Vector3.Lerp(points[index], points[index + 1], position - index);
            set(rest + offset * (fadeOut ? 1f - t : 1f));
        }, 1f, duration, Lerp);
        // Keeps the points evenly spaced in time.
        tween.SetEase(Ease.Linear);
        return Tweens.Add(tween);
    }

    /// <summary>
    /// The add function is what makes relative moves work: from 3, a relative 2 ends at 5.
    /// </summary>
    internal static Tween Vector(object target, Func<float> get, Action<float> set, float to, float duration) =>
        Tweens.Add(new Tween<float>(target, get, set, to, duration, Lerp, static (a, b) => a + b));

    /// <summary>
    /// Does not clamp t, so an overshooting ease passes the end: 0 to 10 at 1.2 gives 12.
    /// </summary>
    internal static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
