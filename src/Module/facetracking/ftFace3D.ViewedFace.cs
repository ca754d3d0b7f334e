using System.Numerics;
using ClubModule.FaceTracking.Bridge;

namespace ClubModule.FaceTracking;

public partial class ftFace3D
{
    /// <summary>The tracker's face slot each face index puts its content on, this frame.</summary>
    private int[] _viewOrder = [];
    private int _viewedSlot = -1;

    /// <summary>
    /// Face index 0 (the first layer and the custom object) goes to the face the user sees: in the window, the largest
    /// and most central there, and it stays with that face while it remains in view; the other indices take the other
    /// slots. The tracker numbers faces in the order it found them, and in a group the first one found may be outside
    /// the part of the camera image the window shows.
    /// </summary>
    private void OrderFacesForView(ftFaceObject[] faces)
    {
        if (_viewOrder.Length != faces.Length) _viewOrder = new int[faces.Length];
        for (var i = 0; i < faces.Length; i++) _viewOrder[i] = i;
        if (faces.Length < 2) return;
        if (_viewedSlot < 0 || _viewedSlot >= faces.Length || ViewScore(faces[_viewedSlot]) <= 0)
        {
            _viewedSlot = -1;
            var best = 0f;
            for (var i = 0; i < faces.Length; i++)
            {
                var score = ViewScore(faces[i]);
                if (score > best) (best, _viewedSlot) = (score, i);
            }
        }
        if (_viewedSlot <= 0) return;
        (_viewOrder[0], _viewOrder[_viewedSlot]) = (_viewedSlot, 0);
    }

    /// <summary>How well the user sees a face: 0 when it is not tracked or its middle is outside the window, else its size on screen, less the further it is from the middle.</summary>
    private float ViewScore(ftFaceObject holder)
    {
        ref var face = ref holder.m_faceData;
        var n = Math.Clamp(face.m_nbLandmarks, 0, 68);
        if (face.m_faceDetected < 1 || n == 0 || m_capturePlane is not { } plane) return 0;
        var points = holder.m_dataLandmarks2D;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var k = 0; k < n; k++)
        {
            minX = MathF.Min(minX, points[2 * k]); maxX = MathF.Max(maxX, points[2 * k]);
            minY = MathF.Min(minY, points[2 * k + 1]); maxY = MathF.Max(maxY, points[2 * k + 1]);
        }
        var p = m_videoParameters;
        float width = p.GetProcessingWidth(), height = p.GetProcessingHeight();
        var scale = new Vector2(plane.GetScaleX(p), plane.GetScaleY(p)) * p.VideoPlaneScale;
        // Where the face's middle is drawn, in the window's -1..1 coordinates, as the camera image's shader puts it.
        var u = (minX + maxX) / 2 / width;
        if (p.MirrorVideo) u = 1 - u;
        var at = new Vector2(2 * u - 1, 1 - (minY + maxY) / height) * scale;
        at = ftTools.GetVideoOrientation(p.useNativeCapture, p.UseFrontal) switch
        {
            1 => new Vector2(at.Y, -at.X),
            2 => -at,
            3 => new Vector2(-at.Y, at.X),
            _ => at,
        };
        if (MathF.Abs(at.X) > 1 || MathF.Abs(at.Y) > 1) return 0;
        var size = MathF.Max((maxX - minX) / width * scale.X, (maxY - minY) / height * scale.Y);
        return size / (1 + at.Length());
    }
}
