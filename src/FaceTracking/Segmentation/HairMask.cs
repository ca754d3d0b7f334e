using System.Numerics;
using FaceTracking.Geometry;

namespace FaceTracking.Segmentation;

/// <summary>
/// The hair mask, derived from the person mask and the tracked faces, since no hair network is available: hair is the
/// sure part of the person in a head-shaped zone around each face (above the brows the head's round, beside the face
/// down to the chin, beside the neck hanging straight down to each shoulder line, or to the chest where the clothes
/// look unlike the hair) that lies outside every face, looks more like the head's hair samples (taken just past the
/// face's edge) than like any tracked face's skin or, below the chin, the clothes, and is reached from those samples. A face is its
/// refined contour: the jaw closed by the forehead row raised above the brows, filled and feathered by 5% of the face's
/// width. The result is soft; it can take in a hat. It is an effect's mask, not a measurement. Steady-state calls
/// allocate nothing.
/// </summary>
internal sealed class HairMask
{
    // The skin between the eyes and the mouth: the cheeks (jaw points pulled towards the nose) and the nose.
    static readonly int[] SkinLandmarks = [1, 2, 3, 13, 14, 15, 29, 30, 31, 35, 48, 54];

    // Where the clothes' colour is sampled: the collar and the chest below the chin, in face units from the nose bridge.
    static readonly (float Across, float Along)[] ChestPoints =
        [(0, -1.5f), (-0.3f, -1.6f), (0.3f, -1.6f), (0, -1.9f), (-0.45f, -2.0f), (0.45f, -2.0f), (0, -2.3f), (-0.3f, -2.4f), (0.3f, -2.4f)];

    // Long hair reaches at most this far below the nose bridge, in face heights: to the chest.
    const float LongestHair = -4.2f;

    // Where the hair's colour is sampled: along rays from the nose bridge (angles from the face's up, over the crown
    // from cheek to cheek), a little way past where each leaves the face, whatever the head's shape and tilt.
    const int RayCount = 12;
    static readonly float[] SampleDepths = [0.08f, 0.2f, 0.35f];

    readonly int _width, _height;
    readonly float[] _values;
    readonly float[] _face;
    readonly float[] _blur;
    readonly float[] _guide, _meanGuide, _meanMask, _slope, _offset;
    readonly float[] _crossings = new float[64];
    readonly Vector2[] _refined = new Vector2[FaceContour.RefinedCount];
    readonly Vector2[] _outline = new Vector2[FaceContour.Outline.Length];
    readonly Vector3[] _samples = new Vector3[RayCount * 3];
    readonly int[] _samplePositions = new int[RayCount * 3];
    readonly Vector3[] _clothes = new Vector3[ChestPoints.Length];
    readonly int[] _seeds = new int[8 * RayCount * 3];
    readonly int[] _queue;
    readonly byte[] _reached;
    int _seedCount;
    readonly SkinColour[] _skins = new SkinColour[8];
    int _skinCount;

    // The least hair a pixel has to carry to join the hair reached from a sample's place.
    const float Connected = 0.08f;

    public HairMask(int width, int height)
    {
        _width = width;
        _height = height;
        _values = new float[width * height];
        _face = new float[width * height];
        _blur = new float[width * height];
        (_guide, _meanGuide, _meanMask, _slope, _offset) = (new float[width * height], new float[width * height], new float[width * height],
            new float[width * height], new float[width * height]);
        _queue = new int[width * height];
        _reached = new byte[width * height];
    }

    /// <summary>The hair probability per grid pixel, upright, after the last <see cref="Make"/>.</summary>
    public ReadOnlySpan<float> Values => _values;

    /// <summary>
    /// Makes the mask from the person probabilities, the network's input picture (three planes in [0, 1]) and the
    /// faces' 68 landmarks in grid coordinates of the upright picture.
    /// </summary>
    public void Make(ReadOnlySpan<float> person, ReadOnlySpan<float> picture, IReadOnlyList<Vector2[]> faces)
    {
        Array.Clear(_values);
        if (faces.Count == 0)
            return;
        Array.Clear(_face);
        float feather = float.MaxValue;
        for (int f = 0; f < faces.Count; f++)
        {
            var landmarks = faces[f];
            if (Measure(landmarks) is not { } face)
                continue;
            FaceContour.Refine(landmarks, _refined);
            for (int i = 0; i < _outline.Length; i++)
                _outline[i] = _refined[FaceContour.Outline[i]];
            Fill(_outline);
            feather = MathF.Min(feather, 0.05f * face.Width);
        }
        if (feather == float.MaxValue)
            return;
        int radius = Math.Max(1, (int)MathF.Round(feather));
        BoxBlur(_face, _blur, radius, horizontal: true);
        BoxBlur(_blur, _face, radius, horizontal: false);
        _seedCount = 0;
        _skinCount = 0;
        for (int f = 0; f < faces.Count && _skinCount < _skins.Length; f++)
        {
            if (Measure(faces[f]) is not null && SkinColour.Of(picture, faces[f], _width, _height) is { Valid: true } skin)
                _skins[_skinCount++] = skin;
        }
        for (int f = 0; f < faces.Count; f++)
        {
            if (Measure(faces[f]) is { } face)
                AddHair(person, picture, face);
        }
        KeepConnected(picture);
    }

    readonly record struct FaceFrame(Vector2 Bridge, Vector2 Up, Vector2 Right, float Width, float Height)
    {
        /// <summary>The point so many face widths across and face heights along from the nose bridge.</summary>
        public Vector2 At(float across, float along) => Bridge + across * Width * Right + along * Height * Up;
    }

    /// <summary>The face's axes from the chin to the nose bridge and across the jaw; null for a face too small to use.</summary>
    static FaceFrame? Measure(Vector2[] landmarks)
    {
        var upVector = landmarks[27] - landmarks[8];
        float height = upVector.Length();
        float width = Vector2.Distance(landmarks[0], landmarks[16]);
        if (height < 2 || width < 2 || !float.IsFinite(height) || !float.IsFinite(width))
            return null;
        var up = upVector / height;
        var right = new Vector2(-up.Y, up.X);
        if (Vector2.Dot(right, landmarks[16] - landmarks[0]) < 0)
            right = -right;
        return new FaceFrame(landmarks[27], up, right, width, height);
    }

    void AddHair(ReadOnlySpan<float> person, ReadOnlySpan<float> picture, FaceFrame face)
    {
        int plane = _width * _height;
        var hairColour = HairColour.Of(person, picture, _face, face, _skins.AsSpan(0, _skinCount), _width, _height, _samples, _samplePositions);
        var (leftShoulder, rightShoulder) = Shoulders(person, face);
        var clothes = ClothesColour.Of(person, picture, face, _skins.AsSpan(0, _skinCount), ref hairColour, _samplePositions, _width, _height, _clothes);
        // Hair hangs past the shoulders only where the clothes below look unlike it: black hair on a black top stops at
        // the shoulder line, blond hair on a dark shirt goes down to the chest.
        bool longHair = hairColour.Valid && clothes.Distinct;
        // The zone, in face units from the nose bridge; its bounding box keeps the loop to the pixels that can be in it.
        float minXf = float.MaxValue, maxXf = float.MinValue, minYf = float.MaxValue, maxYf = float.MinValue;
        var chin = face.At(0, -1);
        var headMiddle = face.At(0, 0.3f);
        // Without long hair the zone ends at the shoulder lines and the head's width.
        float zoneBottom = longHair ? LongestHair - 0.2f : MathF.Min(leftShoulder, rightShoulder) - 0.15f, zoneSide = longHair ? 1.4f : 1f;
        for (int corner = 0; corner < 4; corner++)
        {
            float a = (corner & 1) == 0 ? -zoneSide : zoneSide, b = corner < 2 ? zoneBottom : 1.6f;
            var p = face.At(a, b);
            var hanging = new Vector2(headMiddle.X + a * face.Width, chin.Y - (b + 1) * face.Height);
            (minXf, maxXf, minYf, maxYf) = (MathF.Min(minXf, MathF.Min(p.X, hanging.X)), MathF.Max(maxXf, MathF.Max(p.X, hanging.X)),
                MathF.Min(minYf, MathF.Min(p.Y, hanging.Y)), MathF.Max(maxYf, MathF.Max(p.Y, hanging.Y)));
        }
        int minX = Math.Max(0, (int)minXf), maxX = Math.Min(_width - 1, (int)MathF.Ceiling(maxXf));
        int minY = Math.Max(0, (int)minYf), maxY = Math.Min(_height - 1, (int)MathF.Ceiling(maxYf));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                int i = y * _width + x;
                // The person's soft edge (dark background beside dark hair) is not hair: only a fairly sure person is.
                float p = (longHair ? SmoothStep(0.12f, 0.6f, person[i]) : SmoothStep(0.3f, 0.75f, person[i])) * (1 - _face[i]);
                if (p < 0.02f)
                    continue;
                var d = new Vector2(x + 0.5f, y + 0.5f) - face.Bridge;
                float signedAcross = Vector2.Dot(d, face.Right) / face.Width;
                float along = Vector2.Dot(d, face.Up) / face.Height;
                // Lower than the chin hair hangs straight down whatever the head's tilt: there the zone is measured
                // along the picture's own axes, beside the neck from the chin and its width from the head's middle.
                float across = MathF.Abs(signedAcross), reach = across;
                var fromChin = new Vector2(x + 0.5f, y + 0.5f) - chin;
                float hangingAlong = -1 - fromChin.Y / face.Height;
                if (hangingAlong < -1)
                {
                    (signedAcross, along) = (fromChin.X * MathF.Sign(face.Right.X + 1e-6f) / face.Width, hangingAlong);
                    across = MathF.Abs(signedAcross);
                    reach = MathF.Abs(x + 0.5f - headMiddle.X) / face.Width;
                }
                if (along < zoneBottom)
                    continue;
                float shoulders = longHair ? LongestHair : signedAcross < 0 ? leftShoulder : rightShoulder;
                // Below the chin only beside the neck, down to the shoulders (or the chest for long hair), and only
                // when the samples gave the hair's colour: long hair, not the clothes below it.
                float beside = hairColour.Valid ? SmoothStep(0.3f, 0.5f, across) : 0;
                float lowest = beside * SmoothStep(shoulders - 0.1f, shoulders + 0.1f, along) + (1 - beside) * SmoothStep(-1.0f, -0.55f, along);
                // Without the hair's colour nothing tells hair from a collar or a neighbour beside the face: the top only.
                if (!hairColour.Valid)
                    lowest *= SmoothStep(0.1f, 0.3f, along);
                // Above the eyes the zone is the head's round: an ellipse about the forehead, so the corners above a
                // shoulder, where a neighbour stands, stay out.
                float round = along > 0.3f ? 1 - SmoothStep(0.7f, 1f, Sq(across / 0.95f) + Sq((along - 0.3f) / 1.25f)) : 1;
                // Beside the face the head's width; below the chin long hair fans out wider.
                float widest = longHair ? 0.95f + 0.4f * (1 - SmoothStep(-1.3f, -0.9f, along)) : 0.95f;
                float hair = p * (1 - SmoothStep(widest - 0.2f, widest, reach)) * round * lowest;
                if (hair <= 0)
                    continue;
                var colour = ColourAt(picture, i, plane);
                float hairLike = !hairColour.Valid ? 0 : along < -0.9f ? hairColour.LikenessBelowChin(colour) : hairColour.Likeness(colour);
                // Skin is left out wherever the pixel is nearer the skin than the head's hair: from the eyes down and
                // on the forehead entirely, above and beside the face less (blond hair as fair as the skin keeps
                // what sets it apart), so a neighbour's bare shoulder or arm beside a head stays out.
                float forehead = (1 - SmoothStep(0.45f, 0.6f, across)) * (1 - SmoothStep(0.9f, 1.1f, along));
                float skinOut = 0.8f + 0.15f * Math.Max(forehead, 1 - SmoothStep(0f, 0.3f, along));
                if (_skinCount > 0)
                {
                    float skinLike = SkinLikeness(colour);
                    float rather = hairColour.Valid ? hairLike / (hairLike + skinLike + 0.02f) : 0;
                    hair *= 1 - skinOut * skinLike * (1 - rather);
                    // A pixel rather like skin than like the hair is out wherever it is: a bare shoulder beside the
                    // head, a neighbour's arm above it.
                    hair *= 1 - skinLike * SmoothStep(0.2f, 0.6f, 1 - rather);
                }
                // Hair looks like the head's hair: from the eyes down it must, above them mostly (a neighbour's
                // dress above a head is person too).
                float below = 0.85f + 0.15f * (1 - SmoothStep(-0.1f, 0.3f, along));
                if (hairColour.Valid)
                    hair *= 1 - below * (1 - hairLike);
                // Below the chin a pixel nearer the clothes than the hair is the clothes (a black top under dark hair).
                if (clothes.Count > 0 && along < -0.8f)
                {
                    float clothesLike = clothes.Likeness(colour);
                    float rather = hairLike / (hairLike + clothesLike + 0.02f);
                    hair *= 1 - clothesLike * SmoothStep(0.3f, 0.7f, 1 - rather) * SmoothStep(-0.8f, -1.1f, along);
                }
                _values[i] = MathF.Max(_values[i], hair);
            }
        // The kept samples' places are where the hair is reached from; without a colour, wherever a sample was found.
        for (int k = 0; k < hairColour.Found && _seedCount < _seeds.Length; k++)
            _seeds[_seedCount++] = _samplePositions[k];
    }

    /// <summary>How alike a colour is to the nearest of the tracked faces' skins: a neighbour's arm is skin too.</summary>
    float SkinLikeness(Vector3 colour)
    {
        float most = 0;
        for (int k = 0; k < _skinCount; k++)
            most = MathF.Max(most, _skins[k].Likeness(colour));
        return most;
    }

    /// <summary>
    /// Where each shoulder (left and right along the face's right) begins below the chin, in face heights along the face
    /// (negative, below the bridge), walking down from the chin: the first row where the person reaches sideways 0.35
    /// face widths further than at the neck's narrowest on that side (a jump the shoulder makes and hanging hair does
    /// not), or is wider than 1.7 face widths across both. A side the person already fills at the chin (a neighbour
    /// pressed against it) is cut there; without either, 2.6 heights down.
    /// </summary>
    (float Left, float Right) Shoulders(ReadOnlySpan<float> person, FaceFrame face)
    {
        const float Farthest = 1.3f, Lowest = -2.6f;
        float left = Lowest, right = Lowest;
        float narrowestLeft = float.MaxValue, narrowestRight = float.MaxValue;
        bool leftFilled = false, rightFilled = false;
        for (float along = -1.0f; along > Lowest && (left == Lowest || right == Lowest); along -= 0.1f)
        {
            var centre = face.At(0, along);
            float reachLeft = Reach(person, face, centre, -1, Farthest), reachRight = Reach(person, face, centre, 1, Farthest);
            bool first = narrowestLeft == float.MaxValue;
            // A side the person fills at the chin already is a neighbour pressed against it, not a shoulder.
            leftFilled |= first && reachLeft >= Farthest - 0.1f;
            rightFilled |= first && reachRight >= Farthest - 0.1f;
            bool wide = !leftFilled && !rightFilled && reachLeft + reachRight > 1.7f;
            if (left == Lowest && !leftFilled && (wide || reachLeft > narrowestLeft + 0.35f))
                left = along;
            if (right == Lowest && !rightFilled && (wide || reachRight > narrowestRight + 0.35f))
                right = along;
            narrowestLeft = MathF.Min(narrowestLeft, reachLeft);
            narrowestRight = MathF.Min(narrowestRight, reachRight);
            if (leftFilled && rightFilled || leftFilled && right != Lowest || rightFilled && left != Lowest)
                break;
        }
        // The neighbour's side takes the other side's shoulder line; with neighbours on both, a shoulder's usual place.
        const float Usual = -1.6f;
        if (leftFilled)
            left = rightFilled || right == Lowest ? Usual : right;
        if (rightFilled)
            right = leftFilled || left == Lowest ? Usual : left;
        return (left, right);
    }

    /// <summary>How far, in face widths up to <paramref name="farthest"/>, the person reaches from a point to one side.</summary>
    float Reach(ReadOnlySpan<float> person, FaceFrame face, Vector2 from, int side, float farthest)
    {
        float reach = 0;
        for (float across = 0; across < farthest; across += 0.05f)
        {
            var q = from + side * across * face.Width * face.Right;
            int qx = (int)q.X, qy = (int)q.Y;
            if (qx < 0 || qy < 0 || qx >= _width || qy >= _height || person[qy * _width + qx] < 0.5f)
                break;
            reach = across;
        }
        return reach;
    }

    /// <summary>
    /// Keeps only the hair reached from a sample's place through pixels of some hair (4-neighbours above 0.08), so a patch off
    /// every head, a dark dress or a shadow the zone takes in, goes, then fits the edge to the picture.
    /// </summary>
    void KeepConnected(ReadOnlySpan<float> picture)
    {
        Array.Clear(_reached);
        int head = 0, tail = 0;
        for (int s = 0; s < _seedCount; s++)
        {
            int i = _seeds[s];
            if (_values[i] > Connected && _reached[i] == 0)
            {
                _reached[i] = 1;
                _queue[tail++] = i;
            }
        }
        while (head < tail)
        {
            int i = _queue[head++];
            int x = i % _width;
            if (x > 0) Visit(i - 1, ref tail);
            if (x < _width - 1) Visit(i + 1, ref tail);
            if (i >= _width) Visit(i - _width, ref tail);
            if (i + _width < _values.Length) Visit(i + _width, ref tail);
        }
        for (int i = 0; i < _values.Length; i++)
            _face[i] = _reached[i] != 0 ? _values[i] : 0;
        FitEdgeToPicture(picture, _face, _values);
    }

    /// <summary>
    /// Fits the mask's soft edge to the picture: a guided filter (He, Sun and Tang) on the picture's lightness, two grid
    /// pixels round. Where the hair meets a background or skin of another lightness, the mask within the window becomes
    /// a linear function of the lightness, so its edge moves to where the picture's does and the halo of the zone's
    /// soft borders goes; across alike lightness (dark hair on a dark wall) it is only smoothed.
    /// </summary>
    void FitEdgeToPicture(ReadOnlySpan<float> picture, float[] mask, float[] result)
    {
        const int Radius = 2;
        // Below this variance of the lightness the window counts as flat and keeps the mask's mean.
        const float Flat = 0.002f;
        Array.Clear(result);
        // Only the hair's bounding box, widened by the filter's reach, can change.
        int left = _width, top = _height, right = -1, bottom = -1;
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
                if (mask[y * _width + x] > 0)
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
        if (right < 0)
            return;
        (int Left, int Top, int Right, int Bottom) window = (Math.Max(0, left - 2 * Radius - 1), Math.Max(0, top - 2 * Radius - 1), Math.Min(_width - 1, right + 2 * Radius + 1), Math.Min(_height - 1, bottom + 2 * Radius + 1));
        int plane = _width * _height;
        for (int y = window.Top; y <= window.Bottom; y++)
            for (int i = y * _width + window.Left; i <= y * _width + window.Right; i++)
            {
                float lightness = 0.299f * picture[i] + 0.587f * picture[plane + i] + 0.114f * picture[2 * plane + i];
                _guide[i] = lightness;
                _slope[i] = lightness * lightness;
                _offset[i] = lightness * mask[i];
            }
        Box(_guide, _meanGuide, Radius, window);
        Box(mask, _meanMask, Radius, window);
        Box(_slope, _slope, Radius, window);
        Box(_offset, _offset, Radius, window);
        for (int y = window.Top; y <= window.Bottom; y++)
            for (int i = y * _width + window.Left; i <= y * _width + window.Right; i++)
            {
                float mean = _meanGuide[i];
                float slope = (_offset[i] - mean * _meanMask[i]) / (_slope[i] - mean * mean + Flat);
                _slope[i] = slope;
                _offset[i] = _meanMask[i] - slope * mean;
            }
        Box(_slope, _slope, Radius, window);
        Box(_offset, _offset, Radius, window);
        for (int y = window.Top; y <= window.Bottom; y++)
            for (int i = y * _width + window.Left; i <= y * _width + window.Right; i++)
                result[i] = Math.Clamp(_slope[i] * _guide[i] + _offset[i], 0, 1);
    }

    /// <summary>A box blur in both directions within a window; the destination may be the source.</summary>
    void Box(float[] source, float[] destination, int radius, (int Left, int Top, int Right, int Bottom) window)
    {
        BoxBlur(source, _blur, radius, horizontal: true, window);
        BoxBlur(_blur, destination, radius, horizontal: false, window);
    }

    void Visit(int i, ref int tail)
    {
        if (_reached[i] != 0 || _values[i] <= Connected)
            return;
        _reached[i] = 1;
        _queue[tail++] = i;
    }

    /// <summary>Sets the pixels whose centres lie inside the polygon to 1, row by row from its edge crossings.</summary>
    void Fill(Vector2[] polygon)
    {
        for (int y = 0; y < _height; y++)
        {
            float cy = y + 0.5f;
            int count = 0;
            for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            {
                var a = polygon[j];
                var b = polygon[i];
                if ((a.Y > cy) != (b.Y > cy) && count < _crossings.Length)
                    _crossings[count++] = a.X + (cy - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            }
            Array.Sort(_crossings, 0, count);
            for (int k = 0; k + 1 < count; k += 2)
            {
                int from = Math.Max(0, (int)MathF.Ceiling(_crossings[k] - 0.5f));
                int to = Math.Min(_width - 1, (int)MathF.Floor(_crossings[k + 1] - 0.5f));
                for (int x = from; x <= to; x++)
                    _face[y * _width + x] = 1;
            }
        }
    }

    /// <summary>A running-sum box blur along one axis, clamped at the borders.</summary>
    void BoxBlur(float[] source, float[] destination, int radius, bool horizontal) =>
        BoxBlur(source, destination, radius, horizontal, (0, 0, _width - 1, _height - 1));

    /// <summary>The same within a window of the grid (inclusive bounds), clamped at the window's borders.</summary>
    void BoxBlur(float[] source, float[] destination, int radius, bool horizontal, (int Left, int Top, int Right, int Bottom) window)
    {
        var (left, top, right, bottom) = window;
        int first = horizontal ? top : left, last = horizontal ? bottom : right;
        int from = horizontal ? left : top, length = horizontal ? right - left + 1 : bottom - top + 1;
        int step = horizontal ? 1 : _width, lineStep = horizontal ? _width : 1;
        float scale = 1f / (2 * radius + 1);
        for (int line = first; line <= last; line++)
        {
            int start = line * lineStep + from * step;
            float sum = 0;
            for (int k = -radius; k <= radius; k++)
                sum += source[start + Math.Clamp(k, 0, length - 1) * step];
            for (int k = 0; k < length; k++)
            {
                destination[start + k * step] = sum * scale;
                sum += source[start + Math.Min(k + radius + 1, length - 1) * step] - source[start + Math.Max(k - radius, 0) * step];
            }
        }
    }

    /// <summary>
    /// A colour in an opponent space near to how far apart colours look: lightness, red-green and yellow-blue, the two
    /// hue axes weighted above lightness so that blond hair and fair skin, alike in lightness, stay apart, and a strand
    /// in shade stays near the same strand in the light.
    /// </summary>
    static float Median(Span<float> values)
    {
        values.Sort();
        return values[values.Length / 2];
    }

    /// <summary>The perceptual colour of grid pixel <paramref name="i"/> of a planar RGB picture.</summary>
    static Vector3 ColourAt(ReadOnlySpan<float> rgb, int i, int plane) => Perceptual(new Vector3(rgb[i], rgb[plane + i], rgb[2 * plane + i]));

    static Vector3 Perceptual(Vector3 rgb) =>
        new(0.75f * (0.299f * rgb.X + 0.587f * rgb.Y + 0.114f * rgb.Z), 1.6f * (rgb.X - rgb.Y), 1.6f * (0.5f * (rgb.X + rgb.Y) - rgb.Z));

    /// <summary>The face's skin colour, sampled on the cheeks and the nose, and how alike another colour is.</summary>
    readonly record struct SkinColour(bool Valid, Vector3 Mean, float Spread)
    {
        /// <summary>
        /// The median of the samples, so a sample on make-up, a shadow or a strand of hair does not move it, and
        /// their spread about it, between 0.06 and 0.12.
        /// </summary>
        public static SkinColour Of(ReadOnlySpan<float> rgb, Vector2[] landmarks, int width, int height)
        {
            int plane = width * height;
            Span<float> r = stackalloc float[SkinLandmarks.Length], g = stackalloc float[SkinLandmarks.Length], b = stackalloc float[SkinLandmarks.Length];
            int count = 0;
            foreach (int k in SkinLandmarks)
            {
                var point = Vector2.Lerp(landmarks[k], landmarks[30], k is 29 or 30 ? 0 : 0.35f);
                int sx = (int)point.X, sy = (int)point.Y;
                if (sx < 0 || sy < 0 || sx >= width || sy >= height)
                    continue;
                int j = sy * width + sx;
                var c = ColourAt(rgb, j, plane);
                (r[count], g[count], b[count]) = (c.X, c.Y, c.Z);
                count++;
            }
            if (count < 4)
                return default;
            var median = new Vector3(Median(r[..count]), Median(g[..count]), Median(b[..count]));
            Span<float> distances = stackalloc float[count];
            for (int i = 0; i < count; i++)
                distances[i] = Vector3.Distance(new Vector3(r[i], g[i], b[i]), median);
            return new SkinColour(true, median, Math.Clamp(1.5f * Median(distances), 0.06f, 0.12f));
        }

        public float Likeness(Vector3 colour) => MathF.Exp(-Vector3.DistanceSquared(colour, Mean) / (2 * Spread * Spread));
    }

    /// <summary>
    /// The hair's colours: every sample past the face's edge where the person is and no tracked face's skin is, each a soft kernel,
    /// so streaks, highlights and shade all count as the hair; how alike a colour is, is its likeness to the nearest.
    /// </summary>
    readonly record struct HairColour(bool Valid, Vector3[] Samples, int Count, float Spread, int Below, int Found)
    {
        public static HairColour Of(ReadOnlySpan<float> person, ReadOnlySpan<float> rgb, ReadOnlySpan<float> faces, FaceFrame face,
            ReadOnlySpan<SkinColour> skins, int width, int height, Vector3[] samples, int[] positions)
        {
            int plane = width * height;
            var sum = Vector3.Zero;
            var squares = Vector3.Zero;
            int count = 0;
            for (int r = 0; r < RayCount; r++)
            {
                float angle = (-110f + 220f * r / (RayCount - 1)) * MathF.PI / 180;
                // One face unit along the ray: a face width across, a face height along.
                var unit = MathF.Sin(angle) * face.Width * face.Right + MathF.Cos(angle) * face.Height * face.Up;
                float edge = float.NaN;
                for (float t = 0.2f; t < 2; t += 0.03f)
                {
                    var q = face.Bridge + t * unit;
                    int qx = (int)q.X, qy = (int)q.Y;
                    if (qx < 0 || qy < 0 || qx >= width || qy >= height)
                        break;
                    if (faces[qy * width + qx] < 0.3f)
                    {
                        edge = t;
                        break;
                    }
                }
                if (float.IsNaN(edge))
                    continue;
                foreach (float depth in SampleDepths)
                {
                    var point = face.Bridge + (edge + depth) * unit;
                    int sx = (int)point.X, sy = (int)point.Y;
                    if (sx < 0 || sy < 0 || sx >= width || sy >= height)
                        continue;
                    int j = sy * width + sx;
                    var c = ColourAt(rgb, j, plane);
                    if (person[j] < 0.6f || LikeSkin(c, skins))
                        continue;
                    positions[count] = j;
                    samples[count++] = c;
                    sum += c;
                    squares += c * c;
                }
            }
            if (count < 3)
                return new HairColour(false, samples, 0, 0, 0, count);
            // Samples far from the others' middle (a neighbour's shoulder or the wall above a small head) are dropped;
            // the middle is the median of each channel, which a few such samples do not move.
            Span<float> red = stackalloc float[count], green = stackalloc float[count], blue = stackalloc float[count];
            for (int k = 0; k < count; k++)
                (red[k], green[k], blue[k]) = (samples[k].X, samples[k].Y, samples[k].Z);
            var middle = new Vector3(Median(red), Median(green), Median(blue));
            Span<float> distances = stackalloc float[count];
            for (int k = 0; k < count; k++)
                distances[k] = Vector3.Distance(samples[k], middle);
            distances.Sort();
            float keep = MathF.Max(0.08f, 2.5f * distances[count / 2]);
            int kept = 0;
            (sum, squares) = (Vector3.Zero, Vector3.Zero);
            for (int k = 0; k < count; k++)
                if (Vector3.Distance(samples[k], middle) <= keep)
                {
                    var c = samples[k];
                    positions[kept] = positions[k];
                    samples[kept++] = c;
                    sum += c;
                    squares += c * c;
                }
            count = kept;
            if (count < 3)
                return new HairColour(false, samples, 0, 0, 0, count);
            var mean = sum / count;
            var variance = Vector3.Max(squares / count - mean * mean, Vector3.Zero);
            // The kernels widen with how much the samples differ, so a varied head takes its in-between colours too.
            float spread = Math.Clamp(1.2f * MathF.Sqrt(variance.X + variance.Y + variance.Z), 0.1f, 0.18f);
            return new HairColour(true, samples, count, spread, count, count);
        }

        public static bool LikeSkin(Vector3 colour, ReadOnlySpan<SkinColour> skins)
        {
            foreach (var skin in skins)
                if (skin.Likeness(colour) > 0.3f)
                    return true;
            return false;
        }

        public float Likeness(Vector3 colour) => Likeness(colour, Count);

        /// <summary>The likeness to the samples that also count below the chin (<see cref="Below"/>, the first ones).</summary>
        public float LikenessBelowChin(Vector3 colour) => Likeness(colour, Below);

        float Likeness(Vector3 colour, int count)
        {
            float nearest = float.MaxValue;
            for (int k = 0; k < count; k++)
                nearest = MathF.Min(nearest, Vector3.DistanceSquared(colour, Samples[k]));
            return MathF.Exp(-nearest / (2 * Spread * Spread));
        }
    }

    /// <summary>
    /// The clothes' colours: the samples on the collar and chest where the person is and no skin is. A sample that looks
    /// like the head's hair (a black top under black hair, or the hair itself hanging over the chest) tells nothing apart
    /// and is left out; with one the clothes are not <see cref="Distinct"/>.
    /// </summary>
    readonly record struct ClothesColour(bool Distinct, Vector3[] Samples, int Count)
    {
        const float Spread = 0.1f;

        /// <summary>
        /// Samples the clothes and sorts the hair's samples: those like some clothes (a black bow on a head in a black
        /// top, dark shade at the nape above a dark collar) go last and stop counting below the chin, unless too few
        /// would be left (black hair on a black top, where the shoulder line alone keeps the clothes out).
        /// </summary>
        public static ClothesColour Of(ReadOnlySpan<float> person, ReadOnlySpan<float> rgb, FaceFrame face, ReadOnlySpan<SkinColour> skins,
            ref HairColour hair, int[] hairPositions, int width, int height, Vector3[] samples)
        {
            int plane = width * height;
            int count = 0;
            foreach (var (a, b) in ChestPoints)
            {
                var point = face.At(a, b);
                int sx = (int)point.X, sy = (int)point.Y;
                if (sx < 0 || sy < 0 || sx >= width || sy >= height)
                    continue;
                int j = sy * width + sx;
                var c = ColourAt(rgb, j, plane);
                if (person[j] >= 0.6f && !HairColour.LikeSkin(c, skins))
                    samples[count++] = c;
            }
            if (!hair.Valid || count == 0)
                return new ClothesColour(false, samples, 0);
            var all = new ClothesColour(false, samples, count);
            int below = 0;
            for (int k = 0; k < hair.Count; k++)
                if (all.Likeness(hair.Samples[k]) < 0.5f)
                {
                    (hair.Samples[below], hair.Samples[k]) = (hair.Samples[k], hair.Samples[below]);
                    (hairPositions[below], hairPositions[k]) = (hairPositions[k], hairPositions[below]);
                    below++;
                }
            hair = hair with { Below = below >= 3 ? below : hair.Count };
            // The clothes that still look like the hair tell nothing apart and are left out.
            int distinct = 0;
            for (int k = 0; k < count; k++)
                if (hair.LikenessBelowChin(samples[k]) <= 0.5f)
                    (samples[distinct], samples[k]) = (samples[k], samples[distinct++]);
            return new ClothesColour(distinct >= 2 && 4 * (count - distinct) <= count, samples, distinct);
        }

        public float Likeness(Vector3 colour)
        {
            float nearest = float.MaxValue;
            for (int k = 0; k < Count; k++)
                nearest = MathF.Min(nearest, Vector3.DistanceSquared(colour, Samples[k]));
            return MathF.Exp(-nearest / (2 * Spread * Spread));
        }
    }

    static float Sq(float x) => x * x;

    static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
