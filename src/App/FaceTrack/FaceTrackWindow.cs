/*
 * Shows camera frames in a resizable window and draws the tracking result over them. The
 * constructor opens the window and creates one texture of the frame's size; each call to Show
 * refreshes that texture, letterboxes it and overlays every detected face. Landmarks and projected
 * mesh points come in processing pixels, so all of them pass through one local mapping to screen
 * pixels, which the drawing helpers receive as a delegate. Dispose frees the texture and closes
 * the window.
 */
using System.Numerics;
using FaceTracking;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace App.FaceTrack;

/// <summary>A Raylib window showing the frame with each tracked face's box, landmarks, mesh, pose axes and expression bars.</summary>
public sealed unsafe class FaceTrackWindow : IDisposable
{
    /// <summary>
    /// The position in this list is the index into TrackedFace.Emotions, so the order must match
    /// the tracker's scores.
    /// </summary>
    private static readonly string[] Expressions = ["neutral", "happy", "sad", "angry", "fearful", "disgusted", "surprised"];
    /// <summary>
    /// Chosen by slot index modulo the length, so slot 5 gets entry 1.
    /// </summary>
    private static readonly Color[] FaceColours = [Color.Green, Color.SkyBlue, Color.Orange, Color.Pink];
    private readonly Texture2D _texture;
    private readonly int _frameWidth, _frameHeight;

    public FaceTrackWindow(int frameWidth, int frameHeight)
    {
        _frameWidth = frameWidth;
        _frameHeight = frameHeight;
        // Shrinks the window to fit 1280 by 800 but never enlarges it: a 2560 by 1440 frame gives
        // min(0.5, 0.56) = 0.5 and opens at 1280 by 720.
        float fit = MathF.Min(1, MathF.Min(1280f / frameWidth, 800f / frameHeight));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Has to precede the texture, since loading one needs the graphics context that the window
        // brings.
        Engine.Platforms.Window.NativeWindow.Open((int)(frameWidth * fit), (int)(frameHeight * fit), "facetrack");
        Raylib.SetTargetFPS(30);
        // A blank picture fixes the texture's size and RGBA format; Show later replaces only the
        // pixels, so its frames must have exactly this size.
        var pixels = new byte[frameWidth * frameHeight * 4];
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = frameWidth, Height = frameHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(image);
        }
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Draws one frame; with <paramref name="screenshot"/> the finished picture is also written there as a PNG.</summary>
    public void Show(byte[] rgba, TrackedFace[] faces, FaceTrackSession session, double milliseconds, string? screenshot = null)
    {
        fixed (byte* p = rgba)
            Raylib.UpdateTexture(_texture, p);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // The smaller ratio keeps the whole frame visible, and the offset centres it. A 640 by 480
        // frame in a 1280 by 720 window gets a scale of 1.5 and bars of 160 pixels left and right.
        // Read on every call because the window can be resized.
        float scale = MathF.Min((float)width / _frameWidth, (float)height / _frameHeight);
        var offset = new Vector2((width - _frameWidth * scale) / 2, (height - _frameHeight * scale) / 2);
        // Landmarks are in processing pixels; the frame may be larger.
        var toScreen = new Vector2(_frameWidth * scale / session.ProcessingWidth, _frameHeight * scale / session.ProcessingHeight);
        Vector2 Screen(Vector2 p) => offset + p * toScreen;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, _frameWidth, _frameHeight), new Rectangle(offset.X, offset.Y, _frameWidth * scale, _frameHeight * scale),
            Vector2.Zero, 0, Color.White);
        foreach (var face in faces)
        {
            if (!face.Detected)
                continue;
            var colour = FaceColours[face.Index % FaceColours.Length];
            // Drawn first and faded, so that landmarks, box and axes stay readable on top of it.
            DrawMesh(face, session, Screen, Raylib.Fade(colour, 0.35f));
            // Starting from the opposite extremes makes the first landmark set both corners.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in face.Landmarks)
            {
                var s = Screen(p);
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
                Raylib.DrawCircleV(s, 2, colour);
            }
            Raylib.DrawRectangleLinesEx(new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y), 2, colour);
            Raylib.DrawText($"face {face.Index}", (int)min.X, (int)min.Y - 20, 18, colour);
            DrawAxes(face, session, Screen);
            DrawBars(face, (int)max.X + 8, (int)min.Y, colour);
        }
        Raylib.DrawText($"{milliseconds:F1} ms per frame", 10, 10, 20, Color.Yellow);
        if (screenshot is not null)
        {
            // Read the picture before the buffers swap, once every draw call has reached it.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool written = Raylib.ExportImage(image, screenshot);
            // Freed before the result is examined, so that a failed export does not leak the
            // image.
            Raylib.UnloadImage(image);
            if (!written)
                throw new IOException($"The screenshot could not be written to {screenshot}.");
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The texture goes first because it belongs to the graphics context that closing the window
    /// destroys.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadTexture(_texture);
        Raylib.CloseWindow();
    }

    private static void DrawMesh(TrackedFace face, FaceTrackSession session, Func<Vector2, Vector2> screen, Color colour)
    {
        // The triangle list refers to vertices by number, so a shorter mesh would be indexed past
        // its end.
        if (face.Mesh.Length < FaceMesh.VertexCount)
            return;
        var triangles = FaceMesh.Default.Triangles;
        // Each vertex is projected once here, since neighbouring triangles share vertices. Every
        // three entries of the list then form one triangle.
        var projected = face.Mesh.Select(v => screen(session.Project(face, v))).ToArray();
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var a = projected[triangles[t]];
            var b = projected[triangles[t + 1]];
            var c = projected[triangles[t + 2]];
            Raylib.DrawLineV(a, b, colour);
            Raylib.DrawLineV(b, c, colour);
            Raylib.DrawLineV(c, a, colour);
        }
    }

    /// <summary>
    /// Draws three lines of 5 model units from the face's origin. Y and Z are negated because
    /// projected Y grows downwards and depth grows away from the camera: on an unrotated face the Y
    /// line points up and the Z line towards the viewer.
    /// </summary>
    private static void DrawAxes(TrackedFace face, FaceTrackSession session, Func<Vector2, Vector2> screen)
    {
        var origin = screen(session.Project(face, Vector3.Zero));
        (Vector3 Axis, Color Colour)[] axes = [(new Vector3(5, 0, 0), Color.Red), (new Vector3(0, -5, 0), Color.Lime), (new Vector3(0, 0, -5), Color.Blue)];
        foreach (var (axis, colour) in axes)
            Raylib.DrawLineEx(origin, screen(session.Project(face, axis)), 3, colour);
    }

    /// <summary>
    /// One row of 18 pixels per expression, with the label at x and the bar 80 pixels further
    /// right. A score of 0.42 fills 42 of the 100 pixels in the white outline.
    /// </summary>
    private static void DrawBars(TrackedFace face, int x, int y, Color colour)
    {
        for (int i = 0; i < Expressions.Length; i++)
        {
            int top = y + i * 18;
            Raylib.DrawRectangle(x + 80, top + 2, (int)(100 * face.Emotions[i]), 12, colour);
            Raylib.DrawRectangleLines(x + 80, top + 2, 100, 12, Color.White);
            Raylib.DrawText(Expressions[i], x, top, 14, Color.White);
        }
    }
}
