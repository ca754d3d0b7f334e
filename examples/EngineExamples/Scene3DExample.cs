/*
 * Sets up a small football scene in code: a fogged main camera, a light, a tiled ground, a goal, a
 * ball with a trail and a keeper. A second camera draws into a render texture, and a canvas shows
 * that texture as a picture in one corner, with a score text in the other. Everything is placed in
 * one pass through Build, and the looping tweens it starts carry the motion from then on.
 */
using System.Numerics;

namespace EngineExamples;

/// <summary>Cameras, lights, materials, primitives, a trail and a render texture under a canvas.</summary>
public static class Scene3DExample
{
    public static void Build(Game game)
    {
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 2.2f, -7);
        eye.Transform.LookAt(new Vector3(0, 0.8f, 0));
        var camera = eye.AddBehaviour<Camera>();
        camera.FieldOfView = 43;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.FogEnabled = true;
        // Fog in the sky's own colour lets distant ground fade into the background.
        camera.FogColor = camera.SkyboxColor;
        camera.FogStart = 8;
        camera.FogEnd = 60;

        var sun = new SceneObject("Sun");
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.7f));
        sun.AddBehaviour<Light>().Intensity = 0.9f;

        // Integer division cuts the 64 texels into two halves per axis, giving a 2 x 2 checker:
        // (0, 0) sums to 0 and (40, 40) to 2, both the first green, while (40, 10) sums to 1, the
        // second.
        var grass = Texture.Procedural(64, 64, (x, y) => (x / 32 + y / 32) % 2 == 0 ? Color.FromHex("#3C8D3F") : Color.FromHex("#347A37"), "grass");
        // The texture scale of 8 asks for coordinates past the texture's edge, so it has to
        // repeat; clamped, its border would be smeared over the field.
        grass.Wrap = WrapMode.Repeat;
        var field = new Material(Shader.Lit, "field") { MainTexture = grass, MainTextureScale = new Vector2(8, 8) };
        MeshRenderer.Create("Field", MeshPrimitives.Plane(80, 80, 1), field);

        var white = new Material(Shader.Lit, "posts") { Color = Color.White };
        foreach (var x in new[] { -3.66f, 3.66f })
            MeshRenderer.Create("Post", MeshPrimitives.Cylinder(0.06f, 2.44f), white).Transform.Position = new Vector3(x, 1.22f, 6);
        // The length is the 7.32 between the post centres plus one 0.06 radius at each end, so the
        // bar reaches the outer sides of the posts. The 90 degree turn lays the upright cylinder
        // flat.
        var bar = MeshRenderer.Create("Bar", MeshPrimitives.Cylinder(0.06f, 7.44f), white);
        bar.Transform.Position = new Vector3(0, 2.44f, 6);
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var net = MeshRenderer.Create("Net", MeshPrimitives.Quad(7.32f, 2.44f), new Material(Shader.Transparent) { Color = Color.White.WithAlpha(0.25f) });
        net.Transform.Position = new Vector3(0, 1.22f, 6.5f);

        var ball = MeshRenderer.Create("Ball", MeshPrimitives.Sphere(0.11f), new Material(Shader.Lit) { Color = Color.White });
        ball.Transform.Position = new Vector3(-1.5f, 0.11f, -2);
        var trail = ball.SceneObject.AddBehaviour<TrailRenderer>();
        trail.StartWidth = 0.18f;
        trail.StartColor = Color.FromHex("#F2C230");
        trail.Lifetime = 0.6f;
        // The target lies inside the goal: x 2.6 is within the post at 3.66, y 2.1 is under the
        // bar at 2.44, and z 6.2 is between the posts at 6 and the net at 6.5.
        ball.Transform.Move(new Vector3(2.6f, 2.1f, 6.2f), 1.4f).SetEase(Ease.OutQuad).SetLoops(-1);

        var keeper = MeshRenderer.Create("Keeper", MeshPrimitives.Capsule(0.3f, 1.8f), new Material(Shader.Lit) { Color = Color.FromHex("#E0457B") });
        keeper.Transform.Position = new Vector3(0, 0.9f, 5.6f);
        // Only x is animated, so the height and depth set above stay as they are.
        keeper.Transform.MoveLocalX(1.5f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var replay = new RenderTexture(256, 256, "replay");
        var high = new SceneObject("Replay Camera");
        high.Transform.Position = new Vector3(0, 9, 2);
        // The target is one unit off the vertical in z, because looking straight down would leave
        // the camera's roll undefined.
        high.Transform.LookAt(new Vector3(0, 0, 3));
        var replayCamera = high.AddBehaviour<Camera>();
        replayCamera.TargetTexture = replay;
        replayCamera.Depth = -1;

        var canvas = Canvas.Create();
        var preview = new SceneObject("Preview", canvas.Transform).AddBehaviour<RawImage>();
        preview.Texture = replay;
        // With anchors and pivot on the same corner, the offset below is measured from the
        // canvas's top right corner and must be negative to move inwards.
        preview.RectTransform.AnchorMin = preview.RectTransform.AnchorMax = preview.RectTransform.Pivot = Vector2.One;
        preview.RectTransform.AnchoredPosition = new Vector2(-30, -30);
        preview.RectTransform.SizeDelta = new Vector2(320, 320);
        var score = new SceneObject("Score", canvas.Transform).AddBehaviour<Text>();
        score.RectTransform.AnchorMin = score.RectTransform.AnchorMax = score.RectTransform.Pivot = new Vector2(0, 1);
        score.RectTransform.AnchoredPosition = new Vector2(40, -40);
        score.RectTransform.SizeDelta = new Vector2(600, 120);
        score.FontSize = 90;
        score.Content = "GOLES 3";
    }
}
