using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging inside its viewport moves its content (a direct child of the viewport) along the enabled
/// axes; released, the content glides on and slows down, and stays within the viewport's edges (or springs back to
/// them). A drag that starts on a button inside takes the press away from the button, so scrolling never clicks.
/// The mouse wheel moves it too, a <see cref="ScrollSensitivity"/> a notch (a view that only scrolls sideways takes
/// the wheel's turn sideways), stopping at the edges.
/// </summary>
public class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; by default this object's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back to an edge, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Layout units the content moves for one notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 100f;

    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content speed in layout units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public UIEvent OnDragStarted { get; } = new();

    /// <summary>Raised when the pointer lets go, with the content's speed then.</summary>
    public UIEvent<Vector2> OnDragEnded { get; } = new();

    /// <summary>When set, the scroll view does not glide or spring on its own (a snapping carousel drives it).</summary>
    public bool HoldStill { get; set; }

    public RectTransform ViewRect => Viewport ?? RectTransform.Of(SceneObject);

    /// <summary>Position from 0 to 1 along each axis: x 0 at the left end, y 1 at the top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (content, view) = Bounds();
            return new Vector2(Normalized(content.X, content.XMax, view.X, view.XMax), Normalized(content.Y, content.YMax, view.Y, view.YMax));
        }
        set
        {
            if (Content is null) return;
            var (content, view) = Bounds();
            var shift = new Vector2(
                Horizontal ? Shift(content.X, content.Width, view.X, view.Width, value.X) : 0,
                Vertical ? Shift(content.Y, content.Height, view.Y, view.Height, value.Y) : 0);
            MoveContent(shift);
        }
    }

    public virtual void OnBeginDrag(PointerEventData pointer)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
        OnDragStarted.Invoke();
    }

    public virtual void OnDrag(PointerEventData pointer)
    {
        if (Content is null) return;
        var delta = ToLayout(pointer.Delta);
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (Movement == ScrollMovement.Elastic)
        {
            // Beyond an edge the content follows the finger less and less.
            var overshoot = Offset(Vector2.Zero);
            var size = ViewRect.Size;
            if (overshoot.X != 0) delta.X *= 1f / (1f + MathF.Abs(overshoot.X) / Math.Max(1f, size.X) * 3f);
            if (overshoot.Y != 0) delta.Y *= 1f / (1f + MathF.Abs(overshoot.Y) / Math.Max(1f, size.Y) * 3f);
        }
        MoveContent(delta);
        if (Movement == ScrollMovement.Clamped) MoveContent(Offset(Vector2.Zero));
        var dt = Math.Max(Time.UnscaledFrameTime, 1e-4f);
        _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
    }

    public virtual void OnEndDrag(PointerEventData pointer)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
        OnDragEnded.Invoke(_velocity);
    }

    public virtual void OnScroll(PointerEventData pointer)
    {
        if (Content is null || _dragging || HoldStill) return;
        var wheel = pointer.ScrollDelta;
        // Turning the wheel towards the user shows what lies further down, or further right in a sideways strip.
        var delta = new Vector2(-wheel.X, -wheel.Y) * ScrollSensitivity;
        if (Horizontal && !Vertical) delta = new Vector2(wheel.Y - wheel.X, 0) * ScrollSensitivity;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        MoveBy(delta);
    }

    /// <summary>Moves the content so that <paramref name="target"/> (inside it) is wholly in view, by the shortest way.</summary>
    public void ScrollIntoView(RectTransform target, float margin = 0)
    {
        if (Content is null) return;
        Game.GetSystem<UISystem>()?.UpdateLayout();
        var item = target.ScreenRect;
        var view = ViewRect.ScreenRect;
        var scale = Content.Transform.Parent?.LossyScale ?? Vector3.One;
        float marginX = margin * scale.X, marginY = margin * scale.Y;
        static float Needed(float min, float max, float viewMin, float viewMax) =>
            max - min > viewMax - viewMin ? viewMin - min : min < viewMin ? viewMin - min : max > viewMax ? viewMax - max : 0;
        var shift = new Vector2(
            Horizontal ? Needed(item.X - marginX, item.XMax + marginX, view.X, view.XMax) : 0,
            Vertical ? Needed(item.Y - marginY, item.YMax + marginY, view.Y, view.YMax) : 0);
        MoveBy(ToLayout(shift));
    }

    /// <summary>Moves the content and keeps it within the edges, with no glide after it.</summary>
    private void MoveBy(Vector2 delta)
    {
        if (Content is null || delta == Vector2.Zero) return;
        _velocity = Vector2.Zero;
        var before = Content.AnchoredPosition;
        MoveContent(delta);
        if (Movement != ScrollMovement.Unrestricted) MoveContent(Offset(Vector2.Zero));
        if (Content.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Moves the content by a distance in layout units.</summary>
    public void MoveContent(Vector2 delta)
    {
        if (Content is null || delta == Vector2.Zero) return;
        Content.AnchoredPosition += delta;
    }

    /// <summary>How far the content must move to be back within the viewport's edges.</summary>
    public Vector2 Offset(Vector2 delta)
    {
        if (Content is null || Movement == ScrollMovement.Unrestricted) return Vector2.Zero;
        var (content, view) = Bounds();
        content = content with { X = content.X + delta.X, Y = content.Y + delta.Y };
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(content.X, content.XMax, view.X, view.XMax, alignToMin: true);
        if (Vertical) offset.Y = AxisOffset(content.Y, content.YMax, view.Y, view.YMax, alignToMin: false);
        return offset;
    }

    /// <summary>The content's and the viewport's rectangles in the viewport's space.</summary>
    public (Rect Content, Rect View) Bounds()
    {
        var view = ViewRect.LocalRect;
        if (Content is null) return (view, view);
        var local = Content.LocalRect;
        var p = Content.Transform.LocalPosition;
        var s = Content.Transform.LocalScale;
        return (new Rect(p.X + local.X * s.X, p.Y + local.Y * s.Y, local.Width * s.X, local.Height * s.Y), view);
    }

    protected override void OnFrame()
    {
        if (Content is null || _dragging || HoldStill) return;
        var dt = Time.UnscaledFrameTime;
        if (dt <= 0) return;
        var before = Content.AnchoredPosition;
        var offset = Offset(Vector2.Zero);
        if (offset != Vector2.Zero && Movement == ScrollMovement.Elastic)
        {
            // A critically damped spring back to the edge.
            var k = Math.Min(1f, dt / Math.Max(Elasticity, 1e-3f));
            MoveContent(offset * k);
            _velocity = Vector2.Zero;
        }
        else if (Inertia && _velocity.LengthSquared() > 1f)
        {
            MoveContent(_velocity * dt);
            _velocity *= MathF.Pow(DecelerationRate, dt);
            var clamp = Offset(Vector2.Zero);
            if (clamp != Vector2.Zero && Movement == ScrollMovement.Clamped)
            {
                MoveContent(clamp);
                if (clamp.X != 0) _velocity.X = 0;
                if (clamp.Y != 0) _velocity.Y = 0;
            }
        }
        else _velocity = Vector2.Zero;
        if (Content.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 ToLayout(Vector2 screenDelta)
    {
        var parent = Content?.Transform.Parent;
        var scale = parent?.LossyScale ?? Vector3.One;
        return new Vector2(screenDelta.X / Math.Max(1e-6f, scale.X), screenDelta.Y / Math.Max(1e-6f, scale.Y));
    }

    private static float AxisOffset(float min, float max, float viewMin, float viewMax, bool alignToMin)
    {
        if (max - min <= viewMax - viewMin) return alignToMin ? viewMin - min : viewMax - max;
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0;
    }

    private static float Normalized(float min, float max, float viewMin, float viewMax)
    {
        var room = (max - min) - (viewMax - viewMin);
        return room <= 0 ? 0 : Math.Clamp((viewMin - min) / room, 0f, 1f);
    }

    private static float Shift(float min, float size, float viewMin, float viewSize, float normalized)
    {
        var room = size - viewSize;
        if (room <= 0) return 0;
        var wantedMin = viewMin - Math.Clamp(normalized, 0f, 1f) * room;
        return wantedMin - min;
    }
}
