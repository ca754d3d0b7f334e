using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>The curves of one bone in a clip, indexed by <see cref="BoneChannel"/>.</summary>
internal sealed class BoneTrack(string path)
{
    public string Path { get; } = path;
    public AnimationCurve?[] Curves { get; } = new AnimationCurve?[6];

    public bool HasPosition => Curves[0] is not null || Curves[1] is not null || Curves[2] is not null;
    public bool HasRotation => Curves[3] is not null || Curves[4] is not null || Curves[5] is not null;

    public Vector3 SamplePosition(float time, Vector3 rest) => new(
        Curves[0]?.Evaluate(time) ?? rest.X,
        Curves[1]?.Evaluate(time) ?? rest.Y,
        Curves[2]?.Evaluate(time) ?? rest.Z);

    /// <summary>Euler angles in degrees; axes without a curve keep the rest pose's angle.</summary>
    public Quaternion SampleRotation(float time, Vector3 restEuler) => Rotations.Euler(
        Curves[3]?.Evaluate(time) ?? restEuler.X,
        Curves[4]?.Evaluate(time) ?? restEuler.Y,
        Curves[5]?.Evaluate(time) ?? restEuler.Z);
}
