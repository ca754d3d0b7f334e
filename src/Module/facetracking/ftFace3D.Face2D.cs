using System.Globalization;
using System.Numerics;
using ClubModule.FaceTracking.Bridge;

namespace ClubModule.FaceTracking;

public partial class ftFace3D
{
    /// <summary>The tint sequence of <see cref="ChangeSegmentationMaskColor"/>: red, blue, grey, green; a scene may give its own.</summary>
    public Color[] m_segmentationTints = [new(1, 0, 0, 0.25f), new(0, 0, 1, 0.25f), new(0.5f, 0.5f, 0.5f, 0.25f), new(0, 1, 0, 0.25f)];
    /// <summary>
    /// Buffers reused every frame: 68 landmarks as x,y pairs in, and room for 500 contour points as
    /// x,y pairs out.
    /// </summary>
    private readonly float[] _contourIn = new float[136];
    private readonly float[] _contourOut = new float[1000];

    /// <summary>One flat texture layer per face layer, its outline the refined face contour and its texture placed by the texture's landmark file.</summary>
    public override void Prepare2DRendering()
    {
        m_go2DRendering = new SceneObject[m_renderedFaceObjects.Count];
        for (var a = 0; a < m_renderedFaceObjects.Count; a++)
        {
            var layer = m_renderedFaceObjects[a];
            var go = new SceneObject(Game, "2DTextureRendering-" + (a + 1).ToString(CultureInfo.InvariantCulture));
            var renderer = go.AddBehaviour<MeshRenderer>();
            renderer.Mesh = new Mesh(go.Name);
            go.Transform.SetLocalPose(new Vector3(0, 0, 1), Quaternion.Identity);
            go.Transform.LocalScale = Vector3.One;
            var material = new Material(FaceShaders.Require(FaceShaders.Face2D), go.Name);
            renderer.Material = material;
            m_go2DRendering[a] = go;
            if (layer.m_renderTexture2D is not { } texture) continue;

            texture.Wrap = WrapMode.Clamp;
            material.MainTexture = texture;
            Fit2DLayer(material);

            if (Engine.Scenes.Resources.Load<string>(texture.Name) is not { } file)
            {
                Log.Error("Error while loading file: " + texture.Name);
                return;
            }
            var uv = ReadLandmarkFile(file);
            var input = new float[136];
            for (var k = 0; k < 68; k++) (input[2 * k], input[2 * k + 1]) = (uv[k].X, uv[k].Y);
            var contour = new float[1000];
            var triangles = new int[1500];
            int count = 0, triangleCount = 0;
            unsafe
            {
                fixed (float* i = input, c = contour)
                fixed (int* t = triangles)
                    ftFaceBridge.ftFaceRefineContourTriangulate((IntPtr)i, 68, (IntPtr)c, (IntPtr)(&count), (IntPtr)t, (IntPtr)(&triangleCount), 0, layer.m_trimMouth ? 0 : 1);
            }
            count = Math.Clamp(count, 0, 500);
            var mesh = renderer.Mesh;
            mesh.Vertices = new Vector3[count];
            var coordinates = new Vector2[count];
            for (var k = 0; k < count; k++) coordinates[k] = new Vector2(contour[2 * k], contour[2 * k + 1]);
            mesh.UV = coordinates;
            // Unused zero entries come first as empty triangles; every real triangle has its winding turned.
            Array.Reverse(triangles);
            for (var k = 0; k < triangles.Length; k++) if ((uint)triangles[k] >= (uint)count) triangles[k] = 0;
            if (count > 0) mesh.Triangles = triangles;
        }
    }

    /// <summary>The 2D layers are drawn with the camera image's turn and scales, so they follow it when the window changes shape.</summary>
    protected override void RefitToScreen()
    {
        base.RefitToScreen();
        foreach (var go in m_go2DRendering ?? [])
            if (go?.GetBehaviour<MeshRenderer>()?.Material is { MainTexture: not null } material) Fit2DLayer(material);
    }

    private void Fit2DLayer(Material material)
    {
        var p = m_videoParameters;
        material.SetInt("_Rotation", ftTools.GetVideoOrientation(p.useNativeCapture, p.UseFrontal));
        material.SetFloat("_ScaleX", m_capturePlane!.GetScaleX(p) * p.VideoPlaneScale);
        material.SetFloat("_ScaleY", m_capturePlane.GetScaleY(p) * p.VideoPlaneScale);
    }

    /// <summary>Texture coordinates of the 68 landmarks from a landmark file: the texture's size, then one "x,y" line per landmark.</summary>
    internal static Vector2[] ReadLandmarkFile(string text)
    {
        var lines = text.Split('\n');
        var result = new Vector2[68];
        var (width, height) = Pair(lines.Length > 0 ? lines[0] : "");
        // A short file leaves the remaining landmarks at (0, 0) instead of failing.
        for (var k = 0; k < 68 && k + 1 < lines.Length; k++)
        {
            var (x, y) = Pair(lines[k + 1]);
            // Pixels become fractions with y flipped: in a 400 by 400 texture, "100,100" gives
            // (0.25, 0.75). The layer's fragment shader flips y back when it samples.
            result[k] = new Vector2(width == 0 ? 0 : x / width, height == 0 ? 0 : 1 - y / height);
        }
        return result;

        static (float, float) Pair(string line)
        {
            var comma = line.IndexOf(',');
            // A line without a comma counts as (0, 0), and a half that does not parse becomes 0.
            // Trim also removes the carriage return of Windows line ends.
            if (comma < 0) return (0, 0);
            float.TryParse(line.AsSpan(0, comma).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var a);
            float.TryParse(line.AsSpan(comma + 1).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var b);
            return (a, b);
        }
    }

    /// <summary>The 2D layer of face <paramref name="index"/> follows the live landmarks, in the frame's normalised coordinates.</summary>
    private void Render2DContour(int index, ftFaceObject holder)
    {
        // Half the frame's width and height for each capture mode, so mode 0 means a 320 by 240
        // frame.
        var (cx, cy) = m_videoParameters.videoCaptureMode switch
        {
            0 => (160f, 120f),
            2 => (320f, 180f),
            3 => (240f, 135f),
            _ => (320f, 240f),
        };
        // All 68 points are passed on below, so landmarks the tracker did not give must sit at the
        // centre, not at last frame's place.
        Array.Clear(_contourIn);
        var n = Math.Clamp(holder.m_faceData.m_nbLandmarks, 0, 68);
        var source = holder.m_dataLandmarks2D;
        for (var k = 0; k < n; k++)
        {
            // Pixels become -1 to 1 with y up: in mode 0, pixel (240, 60) gives (0.5, 0.5), or
            // (-0.5, 0.5) when mirrored.
            var x = (source[2 * k] - cx) / cx;
            _contourIn[2 * k] = m_videoParameters.MirrorVideo ? -x : x;
            _contourIn[2 * k + 1] = -(source[2 * k + 1] - cy) / cy;
        }
        if (m_go2DRendering is null || index >= m_go2DRendering.Length || m_go2DRendering[index] is not { } go) return;
        int count = 0;
        unsafe
        {
            fixed (float* i = _contourIn, c = _contourOut)
                ftFaceBridge.ftFaceRefineContour((IntPtr)i, 68, (IntPtr)c, (IntPtr)(&count));
        }
        if (go.GetBehaviour<MeshRenderer>() is { Mesh: { } mesh } && mesh.VertexCount > 0)
        {
            var vertices = mesh.Vertices;
            // The vertex count was fixed at preparation. Extra live points are dropped, and with
            // fewer points the last vertices keep their earlier positions.
            var m = Math.Clamp(count, 0, vertices.Length);
            for (var k = 0; k < m; k++) vertices[k] = new Vector3(_contourOut[2 * k], _contourOut[2 * k + 1], 1);
            mesh.MarkVerticesChanged();
        }
        if (m_go2DRendering[0] is { } first) ftTools.SetRenderersEnabled(RenderersOf(first), true);
    }

    /// <summary>The next tint of the sequence (red, blue, grey, green, at a quarter opacity, unless the scene gave its own).</summary>
    public void ChangeSegmentationMaskColor()
    {
        if (m_segmentationTints.Length == 0) return;
        // The index moves before it is read and wraps round: with four tints, 3 is followed by 0.
        // The empty check above keeps the modulo from dividing by zero.
        m_idx_color = (m_idx_color + 1) % m_segmentationTints.Length;
        m_capturePlane?.Material?.SetColor("_Color", m_segmentationTints[m_idx_color]);
    }

    /// <summary>Puts "sprite-1" at a screen-pixel offset from the centre, 20 units in front of the camera.</summary>
    public void Render2DLandmarks(float x, float y)
    {
        if (SceneObject.Find("sprite-1") is not { } sprite || Camera.Main is not { } camera) return;
        // The distance, in pixels, at which the screen's height fills the field of view. With a
        // height of 1000 and 90 degrees it is 500, so an offset of 250 pixels becomes 10 units at
        // depth 20.
        var d = Game.ScreenHeight * 0.5f / MathF.Tan(ftTools.ConvertToRadian(camera.FieldOfView) / 2);
        sprite.Transform.LocalPosition = new Vector3(x * 20 / d, y * 20 / d, 20);
    }
}
