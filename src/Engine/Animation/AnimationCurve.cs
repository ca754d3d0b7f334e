namespace Engine.Animation;

/// <summary>
/// A value over time, cubic Hermite between keys and held flat before the first and after the last key. Curves
/// drive bone channels in clips and serve game code as tuning shapes (weights over a clip's normalised time).
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
        for (var i = 1; i < _keys.Length; i++)
            if (_keys[i].Time <= _keys[i - 1].Time)
                throw new ArgumentException($"two keys at time {_keys[i].Time}", nameof(keys));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public float StartTime => _keys[0].Time;
    public float EndTime => _keys[^1].Time;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Starts and ends flat: the usual ease in and out.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Passes through every (time, value) point with Catmull-Rom slopes inside and flat ends.</summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var slope = 0f;
            if (i > 0 && i < sorted.Length - 1)
            {
                var (t0, v0) = sorted[i - 1];
                var (t1, v1) = sorted[i + 1];
                slope = (v1 - v0) / (t1 - t0);
                // A key that is a local peak or trough stays flat, so the curve never overshoots it.
                if ((sorted[i].Value - v0) * (v1 - sorted[i].Value) <= 0) slope = 0;
            }
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>Straight segments through every point.</summary>
    public static AnimationCurve Piecewise(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var inSlope = i > 0 ? (sorted[i].Value - sorted[i - 1].Value) / (sorted[i].Time - sorted[i - 1].Time) : 0f;
            var outSlope = i < sorted.Length - 1 ? (sorted[i + 1].Value - sorted[i].Value) / (sorted[i + 1].Time - sorted[i].Time) : 0f;
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    public float Evaluate(float time)
    {
        if (float.IsNaN(time)) return _keys[0].Value;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;

        var hi = 1;
        while (_keys[hi].Time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        var span = b.Time - a.Time;
        var s = (time - a.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value
             + (s3 - 2 * s2 + s) * span * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value
             + (s3 - s2) * span * b.InTangent;
    }
}
