/*
 * Builds a display-only readout for tracking values and leaves it at rest: no code here reads a
 * face or moves a slider. Build places two panels on one canvas through Column, makes the eye
 * markers as a separate scene object, and finally applies the debug flag to both. Rows can be told
 * apart by name, numbered from 1 in the order of the label arrays.
 */
using System.Globalization;
using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>
/// The tracking debug canvas: a slider per action unit ("Canvas-AU-WIP", "Slider-1" ...), one per emotion score
/// ("Canvas-Emotions", "Emotion-1" ... "Emotion-8"), and the two eye markers. The session hides the canvases it
/// does not drive; the scene shows them only when <see cref="FacePaintArSettings.ShowTrackingDebug"/> is set.
/// </summary>
public static class TrackingDebugCanvas
{
    /// <summary>
    /// Position decides the object name: index 0 becomes Slider-1 and index 7 Slider-8, so
    /// reordering puts a label on a different slider.
    /// </summary>
    private static readonly string[] ActionUnits = ["mouth open", "smile", "pucker", "left brow", "right brow", "frown", "left eye shut", "right eye shut"];
    private static readonly string[] Emotions = ["neutral", "happy", "sad", "angry", "fearful", "disgusted", "surprised", "(unused)"];

    public static void Build(Transform? parent = null)
    {
        var canvas = Canvas.Create("TrackingDebugCanvas", sortingOrder: 5);
        if (parent is not null) canvas.Transform.SetParent(parent, keepWorld: false);
        Column(canvas.Transform, "Canvas-AU-WIP", "Slider-", ActionUnits, new Vector2(0.02f, 0.55f), new Vector2(0.36f, 0.85f));
        Column(canvas.Transform, "Canvas-Emotions", "Emotion-", Emotions, new Vector2(0.64f, 0.55f), new Vector2(0.98f, 0.85f));
        var eyes = new SceneObject("EyeMarkers");
        foreach (var eye in (string[])["LeftEye", "RightEye"])
        {
            var marker = MeshRenderer.Create(eye, MeshPrimitives.Sphere(1.2f), new Material(Shader.Unlit) { Color = new Color(0.2f, 1f, 0.4f) }, eyes.Transform);
            marker.Transform.LocalPosition = new Vector3(0, 0, -100);
        }
        // The markers hang outside the canvas, so hiding the canvas alone would leave them active.
        // The flag is read once here; changing it later does not reach objects already built.
        canvas.SceneObject.SetActive(FacePaintArSettings.ShowTrackingDebug);
        eyes.SetActive(FacePaintArSettings.ShowTrackingDebug);
    }

    private static void Column(Transform parent, string name, string prefix, string[] labels, Vector2 min, Vector2 max)
    {
        var panel = SceneKit.Rect(parent, name, min, max);
        panel.SceneObject.AddBehaviour<Image>().Color = new Color(0, 0, 0, 0.45f);
        for (var k = 0; k < labels.Length; k++)
        {
            // The cast avoids integer division, which would give 0 for every row and stack them.
            // With 8 labels the pitch is 0.125 and a row is 0.10 tall: k = 0 spans 0.89 to 0.99, k
            // = 7 spans 0.015 to 0.115. With ten labels the last row would start below the panel,
            // at -0.01.
            var top = 1f - k / (float)labels.Length;
            var row = SceneKit.Rect(panel.Transform, prefix + (k + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0.04f, top - 0.11f), new Vector2(0.96f, top - 0.01f));
            SceneKit.Label(SceneKit.Rect(row.Transform, "Label", new Vector2(0, 0.5f), Vector2.One), labels[k], 26, Palette.Paper, TextAnchor.MiddleLeft);
            var track = SceneKit.Rect(row.Transform, "Track", Vector2.Zero, new Vector2(1, 0.45f));
            track.SceneObject.AddBehaviour<Image>().Color = new Color(1, 1, 1, 0.25f);
            var fill = SceneKit.Rect(track.Transform, "Fill", Vector2.Zero, new Vector2(0, 1));
            fill.SceneObject.AddBehaviour<Image>().Color = Palette.Gold;
            var slider = row.SceneObject.AddBehaviour<Slider>();
            slider.FillRect = fill;
            slider.Interactable = false;
            slider.MinValue = 0;
            slider.MaxValue = 1;
        }
    }
}
