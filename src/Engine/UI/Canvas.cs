using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a 2D user interface drawn over the cameras. Its layout units are those of the reference resolution
/// (1080 x 1920), scaled to the window: the scale follows the window's width, its height, or (by default) the
/// geometric middle of both, as <see cref="MatchWidthOrHeight"/> says. Canvases draw in ascending sorting order.
/// A canvas given a <see cref="TargetCamera"/> that draws into a render texture is drawn into that texture
/// instead, over what the camera drew, laid out at the texture's size; the pointer never reaches it.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _match = 0.5f;
    private (float, float, Vector2, float) _scaleKey;
    private float _scale = 1f;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the reference resolution must be positive");
    }

    /// <summary>0 scales with the window's width, 1 with its height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Scales so the whole reference resolution fits in the window, whatever its shape (in place of
    /// <see cref="MatchWidthOrHeight"/>): a portrait layout stays whole in a landscape window, centred, with the
    /// canvas wider than the reference.
    /// </summary>
    public bool FitsWhole { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>A camera with a target texture that this canvas is drawn into (a picture made off screen), or null for the screen.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>The render texture the canvas is drawn into, when its camera has one.</summary>
    public RenderTexture? TargetTexture => TargetCamera?.TargetTexture;

    /// <summary>Screen pixels per layout unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var (w, h) = ScreenSize();
            if (w <= 0 || h <= 0) return 1f;
            var key = (w, h, _referenceResolution, FitsWhole ? -1f : _match);
            if (key == _scaleKey) return _scale;
            var logWidth = MathF.Log2(w / _referenceResolution.X);
            var logHeight = MathF.Log2(h / _referenceResolution.Y);
            _scale = FitsWhole ? MathF.Min(w / _referenceResolution.X, h / _referenceResolution.Y) : MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
            _scaleKey = key;
            return _scale;
        }
    }

    /// <summary>The canvas's size in layout units (the screen divided by the scale).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var (w, h) = ScreenSize();
            var s = ScaleFactor;
            return new Vector2(w / s, h / s);
        }
    }

    /// <summary>A canvas with no canvas above it; only root canvases lay out and draw.</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetBehaviourInParent<Canvas>() is null;

    /// <summary>Fits the canvas to the screen and re-applies every anchor below it.</summary>
    public void UpdateLayout()
    {
        if (!IsRoot) return;
        var (w, h) = ScreenSize();
        var s = ScaleFactor;
        var position = new Vector3(w / 2f, h / 2f, 0f);
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalPosition != position) Transform.LocalPosition = position;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
        LayOut(Transform, RectTransform.RectOf(Transform));
    }

    /// <summary>Makes a canvas object with its rectangle, ready for children.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var sceneObject = new SceneObject(name);
        var rect = sceneObject.AddBehaviour<RectTransform>();
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var canvas = sceneObject.AddBehaviour<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.UpdateLayout();
        return canvas;
    }

    protected override void OnEnabled() => UISystem.For(Game).Register(this);

    protected override void OnDisabled() => Game.GetSystem<UISystem>()?.Unregister(this);

    private (float W, float H) ScreenSize() => TargetTexture is { } target ? (target.Width, target.Height) : (Game.ScreenWidth, Game.ScreenHeight);

    /// <summary>Below a root canvas no element is a root canvas itself, so each one is placed in its parent's rectangle.</summary>
    private static void LayOut(Transform transform, Rect rect)
    {
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childRect = child.SceneObject.GetBehaviour<RectTransform>() is { } element ? element.UpdateLayoutIn(rect) : new Rect(0, 0, 0, 0);
            LayOut(child, childRect);
        }
    }
}
