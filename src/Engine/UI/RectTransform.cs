using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed in its parent's rectangle by anchors (fractions of the parent, min and
/// max), a pivot (fraction of its own rectangle), an anchored position (pivot relative to the anchors) and a size
/// delta (size beyond the anchors' span). The transform's local position follows the anchored position; moving
/// the transform directly (as a tween does) moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Behaviour
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector3 _writtenLocalPosition;
    private Transform? _placedIn;
    private bool _placed;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Absorb(); _anchorMin = value; Place(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Absorb(); _anchorMax = value; Place(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { Absorb(); _pivot = value; Place(); }
    }

    /// <summary>Size beyond the span of the anchors; the plain size when both anchors are the same point.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Absorb(); _sizeDelta = value; Place(); }
    }

    /// <summary>Position of the pivot relative to the anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Absorb();
            return _anchoredPosition;
        }
        set
        {
            Absorb();
            _anchoredPosition = value;
            Place();
        }
    }

    /// <summary>The rectangle in its own space, relative to the pivot.</summary>
    public Rect LocalRect => RectOfSize(Size);

    /// <summary>Width and height in the parent's units.</summary>
    public Vector2 Size
    {
        get
        {
            if (SceneObject.GetBehaviour<Canvas>() is { IsRoot: true } canvas) return canvas.CanvasSize;
            return SizeIn(ParentRect());
        }
    }

    /// <summary>Sets the size without touching the anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentRect().Size * (_anchorMax - _anchorMin);

    /// <summary>Anchors at all four corners of the parent with no margin: the element fills its parent.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Absorb();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
        Place();
    }

    /// <summary>The four corners in world space (screen pixels for a screen canvas), lower-left first, anticlockwise.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
    }

    /// <summary>Whether a screen point (pixels, y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return false;
        var local = Vector3.Transform(new Vector3(screen, 0), toLocal);
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The element's rectangle in screen pixels (the bounds of its corners).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The rectangle of a transform for layout: its RectTransform's, or an empty one at its origin.</summary>
    public static Rect RectOf(Transform? transform) =>
        transform?.SceneObject.GetBehaviour<RectTransform>() is { } rect ? rect.LocalRect : new Rect(0, 0, 0, 0);

    /// <summary>The RectTransform of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject sceneObject) =>
        sceneObject.GetBehaviour<RectTransform>() ?? sceneObject.AddBehaviour<RectTransform>();

    /// <summary>Re-applies the anchors after the parent's rectangle changed (the canvas does this every frame).</summary>
    public void UpdateLayout()
    {
        Absorb();
        Place();
    }

    /// <summary>
    /// <see cref="UpdateLayout"/> for an element below a root canvas whose parent's rectangle the caller already
    /// knows, so a layout pass works top down instead of measuring every ancestor again; returns the element's rectangle.
    /// </summary>
    internal Rect UpdateLayoutIn(Rect parentRect)
    {
        Absorb(parentRect);
        PlaceIn(parentRect);
        return RectOfSize(SizeIn(parentRect));
    }

    protected override void OnCreated()
    {
        Absorb();
        Place();
    }

    private Rect ParentRect() => RectOf(Transform.Parent);

    private Vector2 SizeIn(Rect parent) => parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;

    private Rect RectOfSize(Vector2 size) => new(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    private Vector2 AnchorReference(Rect parent)
    {
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parent.Min + parent.Size * anchor;
    }

    /// <summary>Takes in any change made to the transform's local position since this rectangle last placed it.</summary>
    private void Absorb() => Absorb(null);

    private void Absorb(Rect? parentRect)
    {
        if (!_placed) return;
        var local = Transform.LocalPosition;
        if (Transform.Parent != _placedIn)
        {
            // Moved to another parent: the anchored position is measured from the new parent's anchors.
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(parentRect ?? ParentRect());
            _writtenLocalPosition = local;
            _placedIn = Transform.Parent;
            return;
        }
        if (local == _writtenLocalPosition) return;
        _anchoredPosition += new Vector2(local.X - _writtenLocalPosition.X, local.Y - _writtenLocalPosition.Y);
        _writtenLocalPosition = local;
    }

    private void Place()
    {
        if (SceneObject.GetBehaviour<Canvas>() is { IsRoot: true }) return;
        PlaceIn(ParentRect());
    }

    private void PlaceIn(Rect parentRect)
    {
        var reference = AnchorReference(parentRect);
        var z = Transform.LocalPosition.Z;
        var local = new Vector3(reference + _anchoredPosition, z);
        if (!_placed && Transform.LocalPosition != Vector3.Zero)
        {
            // An element placed by its transform before it had a rectangle keeps that spot.
            _anchoredPosition = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) - reference;
            local = Transform.LocalPosition;
        }
        if (Transform.LocalPosition != local) Transform.LocalPosition = local;
        _writtenLocalPosition = local;
        _placedIn = Transform.Parent;
        _placed = true;
    }
}
