using System.Numerics;
using FaceTracking.Geometry;

namespace FaceTracking.Segmentation;

/// <summary>
/// The hair mask, derived from the person mask and the tracked faces, since no hair network is available: hair is the
/// part of the person in a zone around each head (above the brows up to well over the crown, beside the face down to
/// the mouth, fading out towards the chin) that lies outside the face itself. The face is the refined contour: the
/// jaw closed by the forehead row raised above the brows. Near the lower face, pixels coloured like the face's skin
/// (ears, neck) are left out too. The result is soft: it keeps the person mask's edges and feathers the face's.
/// It misses hair that falls below the chin and can take in a hat; it is an effect's mask, not a measurement.
/// </summary>
internal sealed class HairMask
{
    // The skin between the eyes and the mouth: the cheeks (jaw points pulled towards the nose) and the nose.
    static readonly int[] SkinLandmarks = [1, 2, 3, 13, 14, 15, 29, 30, 31, 35, 48, 54];

    readonly int _width, _height;
    readonly float[] _values;
    readonly Vector2[] _refined = new Vector2[FaceContour.RefinedCount];
    readonly Vector2[] _outline;

    public HairMask(int width, int height)
    {
        _width = width;
        _height = height;
        _values = new float[width * height];
        _outline = new Vector2[FaceContour.Outline.Length];
    }

    /// <summary>The hair probability per grid pixel, upright, after the last <see cref="Make"/>.</summary>
    public ReadOnlySpan<float> Values => _values;

    /// <summary>True when the last <see cref="Make"/> had at least one face.</summary>
    public bool HasFace { get; private set; }

    /// <summary>
    /// Makes the mask from the person probabilities, the network's input picture (three planes in [0, 1]) and the
    /// faces' 68 landmarks in grid coordinates of the upright picture.
    /// </summary>
    public void Make(ReadOnlySpan<float> person, ReadOnlySpan<float> picture, IReadOnlyList<Vector2[]> faces)
    {
        Array.Clear(_values);
        HasFace = faces.Count > 0;
        foreach (var landmarks in faces)
            AddFace(person, picture, landmarks);
    }

    void AddFace(ReadOnlySpan<float> person, ReadOnlySpan<float> picture, Vector2[] landmarks)
    {
        FaceContour.Refine(landmarks, _refined);
        for (int i = 0; i < _outline.Length; i++)
            _outline[i] = _refined[FaceContour.Outline[i]];

        var chin = landmarks[8];
        var bridge = landmarks[27];
        var upVector = bridge - chin;
        float faceHeight = upVector.Length();
        float faceWidth = Vector2.Distance(landmarks[0], landmarks[16]);
        if (faceHeight < 2 || faceWidth < 2)
            return;
        var up = upVector / faceHeight;
        var right = new Vector2(-up.Y, up.X);
        if (Vector2.Dot(right, landmarks[16] - landmarks[0]) < 0)
            right = -right;
        float feather = 0.05f * faceWidth;
        int plane = _width * _height;
        var skin = SkinColour(picture);

        // The zone, in face units from the nose bridge: across ±1.1 face widths, from 1.0 face heights below
        // (the chin) to 2.2 above.
        float reach = 2.2f * faceHeight + 1.1f * faceWidth;
        int minX = Math.Max(0, (int)(bridge.X - reach)), maxX = Math.Min(_width - 1, (int)(bridge.X + reach));
        int minY = Math.Max(0, (int)(bridge.Y - reach)), maxY = Math.Min(_height - 1, (int)(bridge.Y + reach));
        for (int y = minY; y <= maxY; y++)
        for (int x = minX; x <= maxX; x++)
        {
            int i = y * _width + x;
            float p = person[i];
            if (p < 0.02f)
                continue;
            var d = new Vector2(x + 0.5f, y + 0.5f) - bridge;
            float across = MathF.Abs(Vector2.Dot(d, right)) / faceWidth;
            float along = Vector2.Dot(d, up) / faceHeight;
            float zone = (1 - SmoothStep(0.8f, 1.1f, across)) * (1 - SmoothStep(1.8f, 2.2f, along)) * SmoothStep(-1.0f, -0.55f, along);
            if (zone <= 0)
                continue;
            float face = SmoothStep(-feather, feather, SignedInside(new Vector2(x + 0.5f, y + 0.5f)));
            float hair = p * zone * (1 - face);
            if (hair <= 0)
                continue;
            if (along < 0.3f && skin.Valid)
            {
                var colour = new Vector3(picture[i], picture[plane + i], picture[2 * plane + i]);
                hair *= 1 - 0.9f * skin.Likeness(colour) * (1 - SmoothStep(0f, 0.3f, along));
            }
            _values[i] = Math.Max(_values[i], hair);
        }

        (bool Valid, Vector3 Mean, float Spread, Func<Vector3, float> Likeness) SkinColour(ReadOnlySpan<float> rgb)
        {
            var sum = Vector3.Zero;
            var squares = Vector3.Zero;
            int count = 0;
            foreach (int k in SkinLandmarks)
            {
                var point = Vector2.Lerp(landmarks[k], landmarks[30], k is 29 or 30 ? 0 : 0.35f);
                int sx = (int)point.X, sy = (int)point.Y;
                if (sx < 0 || sy < 0 || sx >= _width || sy >= _height)
                    continue;
                int j = sy * _width + sx;
                var c = new Vector3(rgb[j], rgb[plane + j], rgb[2 * plane + j]);
                sum += c;
                squares += c * c;
                count++;
            }
            if (count < 4)
                return (false, default, 0, _ => 0);
            var mean = sum / count;
            var variance = Vector3.Max(squares / count - mean * mean, Vector3.Zero);
            float spread = MathF.Max(0.06f, MathF.Sqrt(variance.X + variance.Y + variance.Z));
            return (true, mean, spread, c => MathF.Exp(-Vector3.DistanceSquared(c, mean) / (2 * spread * spread)));
        }
    }

    /// <summary>Distance to the face outline, positive inside.</summary>
    float SignedInside(Vector2 p)
    {
        bool inside = false;
        float best = float.MaxValue;
        for (int i = 0, j = _outline.Length - 1; i < _outline.Length; j = i++)
        {
            var a = _outline[j];
            var b = _outline[i];
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X)
                inside = !inside;
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + t * ab));
        }
        float distance = MathF.Sqrt(best);
        return inside ? distance : -distance;
    }

    static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
