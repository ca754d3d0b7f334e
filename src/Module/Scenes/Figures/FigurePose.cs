using System.Numerics;

namespace ClubModule.Scenes.Figures;

/// <summary>
/// A key pose for authoring clips: local Euler angles (degrees) per bone and the hips' position. Bones not named
/// stay at their rest rotation.
/// </summary>
public sealed class FigurePose
{
    private readonly Dictionary<string, Vector3> _angles = new();

    public Vector3 Hips { get; set; } = new(0, FigureBones.HipsHeight, 0);
    public IReadOnlyDictionary<string, Vector3> Angles => _angles;

    public Vector3 this[string bone]
    {
        get => _angles.TryGetValue(bone, out var a) ? a : Vector3.Zero;
        set => _angles[bone] = value;
    }

    public FigurePose Set(string bone, float x, float y, float z)
    {
        _angles[bone] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Sets a ".L" bone and its ".R" mirror together.</summary>
    public FigurePose Both(string leftBone, float x, float y, float z)
    {
        _angles[leftBone] = new Vector3(x, y, z);
        _angles[FigureBones.Mirror(leftBone)] = new Vector3(x, -y, -z);
        return this;
    }

    public FigurePose At(float x, float y, float z)
    {
        Hips = new Vector3(x, y, z);
        return this;
    }

    public FigurePose Copy()
    {
        var copy = new FigurePose { Hips = Hips };
        foreach (var (bone, angles) in _angles) copy._angles[bone] = angles;
        return copy;
    }

    /// <summary>The same pose seen in a mirror across the x = 0 plane: sides swapped, sideways motion reversed.</summary>
    public FigurePose Mirrored()
    {
        var mirror = new FigurePose { Hips = new Vector3(-Hips.X, Hips.Y, Hips.Z) };
        foreach (var (bone, a) in _angles) mirror._angles[FigureBones.Mirror(bone)] = new Vector3(a.X, -a.Y, -a.Z);
        return mirror;
    }

    public static FigurePose Lerp(FigurePose a, FigurePose b, float t)
    {
        var pose = new FigurePose { Hips = Vector3.Lerp(a.Hips, b.Hips, t) };
        foreach (var bone in a._angles.Keys.Union(b._angles.Keys)) pose._angles[bone] = Vector3.Lerp(a[bone], b[bone], t);
        return pose;
    }

    /// <summary>Puts the figure's bones in this pose at once, without an animator.</summary>
    public void ApplyTo(Figure figure)
    {
        figure.Bone(FigureBones.Hips).LocalPosition = Hips;
        foreach (var (bone, angles) in _angles) figure.Bone(bone).LocalRotation = Rotations.Euler(angles);
    }

    /// <summary>A clip through the poses at normalised times (0 to 1), smooth between keys, every named bone keyed.</summary>
    public static AnimationClip Clip(string name, float length, bool loop, params (float Time, FigurePose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        var bones = keys.SelectMany(k => k.Pose._angles.Keys).Distinct().ToList();
        foreach (var bone in bones)
        {
            clip.SetCurve(bone, BoneChannel.RotationX, Curve(keys, length, k => k[bone].X));
            clip.SetCurve(bone, BoneChannel.RotationY, Curve(keys, length, k => k[bone].Y));
            clip.SetCurve(bone, BoneChannel.RotationZ, Curve(keys, length, k => k[bone].Z));
        }
        clip.SetCurve(FigureBones.Hips, BoneChannel.PositionX, Curve(keys, length, k => k.Hips.X));
        clip.SetCurve(FigureBones.Hips, BoneChannel.PositionY, Curve(keys, length, k => k.Hips.Y));
        clip.SetCurve(FigureBones.Hips, BoneChannel.PositionZ, Curve(keys, length, k => k.Hips.Z));
        return clip;
    }

    private static AnimationCurve Curve((float Time, FigurePose Pose)[] keys, float length, Func<FigurePose, float> value)
    {
        var points = keys.Select(k => (k.Time * length, value(k.Pose))).ToArray();
        return points.Length == 1 ? AnimationCurve.Constant(points[0].Item2) : AnimationCurve.Smooth(points);
    }
}
