using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Keyed bone motion: per bone (a transform path below the animator, "" for the animator's own object) curves for
/// local position axes and local Euler angles, a length in seconds, looping or held on its last frame, and events.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool isLooping = false) : base(name)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts longer than 0 s");
        Length = length;
        IsLooping = isLooping;
    }

    public float Length { get; }
    public bool IsLooping { get; }

    /// <summary>Every curve holds one value: the clip gives the same pose at any time (a frozen pose).</summary>
    public bool IsConstant { get; private set; } = true;
    public IReadOnlyList<AnimationEvent> Events => _events;
    public IEnumerable<string> BonePaths => _tracks.Select(t => t.Path);
    internal IReadOnlyList<BoneTrack> Tracks => _tracks;

    public AnimationClip SetCurve(string bonePath, BoneChannel channel, AnimationCurve curve)
    {
        Track(bonePath).Curves[(int)channel] = curve;
        IsConstant = _tracks.All(t => t.Curves.All(c => c is null || c.Keys.Count == 1));
        return this;
    }

    public AnimationCurve? GetCurve(string bonePath, BoneChannel channel) =>
        _tracks.FirstOrDefault(t => t.Path == bonePath)?.Curves[(int)channel];

    public AnimationClip AddEvent(float time, string name)
    {
        if (time < 0 || time > Length) throw new ArgumentOutOfRangeException(nameof(time), time, $"events lie within the clip's {Length} s");
        _events.Add(new AnimationEvent(time, name));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>A clip of the same length and looping that holds the pose this one has at <paramref name="time"/>.</summary>
    public AnimationClip Frozen(float time, string? name = null)
    {
        var frozen = new AnimationClip(name ?? $"{Name} @ {time:0.###}", Length, IsLooping);
        foreach (var track in _tracks)
            for (var c = 0; c < track.Curves.Length; c++)
                if (track.Curves[c] is { } curve)
                    frozen.SetCurve(track.Path, (BoneChannel)c, AnimationCurve.Constant(curve.Evaluate(time)));
        return frozen;
    }

    /// <summary>The clip time for a normalised state time: wrapped when looping, held at the ends otherwise.</summary>
    public float TimeAt(float normalizedTime)
    {
        if (IsLooping)
        {
            var f = normalizedTime - MathF.Floor(normalizedTime);
            return f * Length;
        }
        return Math.Clamp(normalizedTime, 0f, 1f) * Length;
    }

    /// <summary>The local position this clip gives a bone at <paramref name="time"/>, unanimated axes from <paramref name="rest"/>.</summary>
    public Vector3 SamplePosition(string bonePath, float time, Vector3 rest)
    {
        var track = _tracks.FirstOrDefault(t => t.Path == bonePath);
        return track is null ? rest : track.SamplePosition(time, rest);
    }

    internal override void CollectLeaves(IParameterSource parameters, float weight, List<WeightedClip> leaves)
    {
        if (weight > 0) leaves.Add(new WeightedClip(this, weight));
    }

    private BoneTrack Track(string path)
    {
        var track = _tracks.FirstOrDefault(t => t.Path == path);
        if (track is null) _tracks.Add(track = new BoneTrack(path));
        return track;
    }
}
