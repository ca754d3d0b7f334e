/*
 * Scores a face's landmarks from 0 to 1 per action unit by comparing distances and heights with
 * those of a rest template. The static constructor measures the template once, using the same
 * helpers that Measure later applies to each face, so both sides of a comparison share one
 * definition. Measure writes its results into the caller's span, indexed by the enum's values, and
 * keeps no state between calls.
 */
using System.Numerics;
using FaceTracking.Geometry;

namespace FaceTracking.ActionUnits;

/// <summary>
/// Measures the action units on the face's 68 landmarks in the model frame (after the head pose is taken out),
/// against the same measures on the rest template.
/// </summary>
internal static class ActionUnitMeter
{
    /// <summary>
    /// The enum's members number from 0 without gaps, so this is also the length the values span
    /// needs.
    /// </summary>
    public static readonly int Count = Enum.GetValues<FaceActionUnit>().Length;

    private static readonly float RestMouthWidth;
    private static readonly float RestMouthGap;
    private static readonly float RestBrowLeft;
    private static readonly float RestBrowRight;
    private static readonly float RestBrowGap;
    private static readonly float RestEyeOpening;

    static ActionUnitMeter()
    {
        var rest = FaceTemplate.Model68;
        RestMouthWidth = MouthWidth(rest);
        RestMouthGap = Vector3.Distance(rest[62], rest[66]);
        RestBrowLeft = BrowHeight(rest, 17, 36);
        RestBrowRight = BrowHeight(rest, 22, 42);
        RestBrowGap = Vector3.Distance(rest[21], rest[22]);
        // Both eyes share this averaged rest opening, unlike the brows, which each have their own.
        RestEyeOpening = (EyeOpening(rest, 36) + EyeOpening(rest, 42)) / 2;
    }

    public static void Measure(ReadOnlySpan<Vector3> face, Span<float> values)
    {
        float mouthGap = Vector3.Distance(face[62], face[66]);
        values[(int)FaceActionUnit.MouthOpen] = Unit((mouthGap - RestMouthGap) / 3.0f);

        float widthRatio = MouthWidth(face) / RestMouthWidth;
        float lipCentre = (face[51].Y + face[57].Y + face[62].Y + face[66].Y) / 4;
        // Y grows downwards here, so corners above the lip centre give a positive lift.
        float cornerLift = lipCentre - (face[48].Y + face[54].Y) / 2;
        float restLift = (FaceTemplate.Model68[51].Y + FaceTemplate.Model68[57].Y + FaceTemplate.Model68[62].Y + FaceTemplate.Model68[66].Y) / 4
            - (FaceTemplate.Model68[48].Y + FaceTemplate.Model68[54].Y) / 2;
        // Width carries 0.6 and lift 0.4: a mouth 10% wider with corners 0.3 higher scores 0.3 +
        // 0.2 = 0.5.
        values[(int)FaceActionUnit.Smile] = Unit(0.6f * (widthRatio - 1) / 0.2f + 0.4f * (cornerLift - restLift) / 0.6f);
        values[(int)FaceActionUnit.LipPucker] = Unit((1 - widthRatio) / 0.2f);

        values[(int)FaceActionUnit.BrowRaiseLeft] = Unit((BrowHeight(face, 17, 36) / RestBrowLeft - 1) / 0.35f);
        values[(int)FaceActionUnit.BrowRaiseRight] = Unit((BrowHeight(face, 22, 42) / RestBrowRight - 1) / 0.35f);
        float gapRatio = Vector3.Distance(face[21], face[22]) / RestBrowGap;
        float lowered = 1 - (BrowHeight(face, 17, 36) + BrowHeight(face, 22, 42)) / (RestBrowLeft + RestBrowRight);
        // Each half reaches 0.5 at a 25% reduction; raised or spread brows make their half
        // negative and offset the other.
        values[(int)FaceActionUnit.BrowLower] = Unit(0.5f * (1 - gapRatio) / 0.25f + 0.5f * lowered / 0.25f);

        values[(int)FaceActionUnit.EyeClosedLeft] = Closure(EyeOpening(face, 36));
        values[(int)FaceActionUnit.EyeClosedRight] = Closure(EyeOpening(face, 42));
    }

    private static float MouthWidth(ReadOnlySpan<Vector3> f) => Vector3.Distance(f[48], f[54]);

    /// <summary>How far the brow's middle sits above the eye's centre.</summary>
    private static float BrowHeight(ReadOnlySpan<Vector3> f, int brow, int eye)
    {
        float browY = (f[brow].Y + f[brow + 1].Y + f[brow + 2].Y + f[brow + 3].Y + f[brow + 4].Y) / 5;
        float eyeY = 0;
        for (int i = eye; i < eye + 6; i++)
            eyeY += f[i].Y / 6;
        // The floor keeps the rest heights usable as divisors, even with a brow level with or
        // below the eye.
        return MathF.Max(eyeY - browY, 1e-3f);
    }

    /// <summary>Lid opening over eye width (the eye aspect ratio).</summary>
    private static float EyeOpening(ReadOnlySpan<Vector3> f, int eye) =>
        (Vector3.Distance(f[eye + 1], f[eye + 5]) + Vector3.Distance(f[eye + 2], f[eye + 4])) / (2 * MathF.Max(Vector3.Distance(f[eye], f[eye + 3]), 1e-3f));

    private static float Closure(float opening)
    {
        const float Shut = 0.08f;
        // With a rest opening of 0.30, an opening of 0.19 gives 0.11 / 0.22 = 0.5.
        return Unit((RestEyeOpening - opening) / (RestEyeOpening - Shut));
    }

    /// <summary>
    /// Clamp would let NaN through, so non-finite input becomes 0, infinity included.
    /// </summary>
    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
}
