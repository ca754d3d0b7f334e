namespace Engine.Animation;

/// <summary>
/// A one-dimensional blend: children placed at thresholds along a float parameter; the two children around the
/// parameter's value share the weight linearly, and values beyond the ends give the end child. Children may be
/// blend trees of their own, so several parameters blend by nesting.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<(float Threshold, Motion Motion)> _children = new();

    public BlendTree(string name, string parameter) : base(name) => Parameter = parameter;

    public string Parameter { get; }
    public IReadOnlyList<(float Threshold, Motion Motion)> Children => _children;

    public BlendTree Add(float threshold, Motion motion)
    {
        if (_children.Any(c => c.Threshold == threshold))
            throw new ArgumentException($"'{Name}' already has a child at {threshold}", nameof(threshold));
        _children.Add((threshold, motion));
        _children.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
        return this;
    }

    internal override void CollectLeaves(IParameterSource parameters, float weight, List<WeightedClip> leaves)
    {
        if (_children.Count == 0 || weight <= 0) return;
        var value = parameters.ReadFloat(Parameter);
        if (float.IsNaN(value) || value <= _children[0].Threshold)
        {
            _children[0].Motion.CollectLeaves(parameters, weight, leaves);
            return;
        }
        if (value >= _children[^1].Threshold)
        {
            _children[^1].Motion.CollectLeaves(parameters, weight, leaves);
            return;
        }
        var hi = 1;
        while (_children[hi].Threshold < value) hi++;
        var (t0, m0) = _children[hi - 1];
        var (t1, m1) = _children[hi];
        var s = (value - t0) / (t1 - t0);
        m0.CollectLeaves(parameters, weight * (1 - s), leaves);
        m1.CollectLeaves(parameters, weight * s, leaves);
    }
}
