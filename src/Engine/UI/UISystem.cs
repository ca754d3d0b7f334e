using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Lays out, points at and draws the canvases. Every frame, after the per-frame steps, it re-applies the anchors
/// and sends the pointer's events to the top-most raycast target under it (the last one drawn): down, up and click
/// to the nearest widget above that graphic, enter and exit as the pointer moves, and drags to the nearest drag
/// handler, which takes the press away from a button once the pointer has moved <see cref="DragThreshold"/> pixels;
/// the mouse wheel goes to the nearest scroll handler.
/// It draws the canvases after the cameras, in ascending sorting order.
/// </summary>
public sealed class UISystem : FrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly UIPainter _painter = new();
    private readonly PointerEventData _pointer = new();
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _hoveredNow = new();
    private readonly HashSet<Graphic> _failedGraphics = new();
    private SceneObject? _pressObject;
    private SceneObject? _dragObject;
    private bool _eligibleForClick;
    private bool _sortDirty;

    /// <summary>Pixels the pointer must move before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>After the cameras, before anything drawn later.</summary>
    public override int Order => -100;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The graphic that the pointer's current press went to, or null.</summary>
    public Graphic? PressTarget => _pointer.PressTarget;

    /// <summary>The UI system of a game, added on first use.</summary>
    /// <summary>The UI system of a game; the first one brings the render and tween systems along.</summary>
    public static UISystem For(Game game) => game.GetSystem<UISystem>() ?? DisplaySystems.Install(game).UI;

    /// <summary>Whether the pointer is over any raycast target now.</summary>
    public bool IsPointerOverUI() => Raycast(Game.Input.Pointer.Position) is not null;

    /// <summary>The top-most raycast target at a screen point (pixels, y up), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        UpdateLayout();
        return RaycastLaidOut(screen);
    }

    /// <summary>Re-applies the anchors of every canvas (after the screen or a rectangle changed).</summary>
    public void UpdateLayout()
    {
        foreach (var canvas in SortedCanvases())
            if (canvas.IsActiveAndEnabled) canvas.UpdateLayout();
    }

    /// <summary>Game code in this frame's per-frame step already knows whether the pointer is over the UI.</summary>
    public override void InputReceived()
    {
        // While a press is held, the flag the last pointer pass set (the press went to the UI or not) still holds.
        var input = Game.Input;
        if (!input.Pointer.IsHeld || input.Pointer.IsPressed) input.PointerOverUi = IsPointerOverUI();
    }

    public override void Animate()
    {
        UpdateLayout();
        ProcessPointer();
    }

    public override void Render()
    {
        foreach (var canvas in SortedCanvases())
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot || canvas.TargetCamera is null) continue;
            if (canvas.TargetCamera is not { IsActiveAndEnabled: true } || canvas.TargetTexture?.GpuTarget() is not { } target) continue;
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.BeginTextureMode(target);
            _painter.Begin(target.Texture.Height);
            canvas.UpdateLayout();
            Paint(canvas.Transform, 1f);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.EndTextureMode();
        }
        _painter.Begin(Game.ScreenHeight);
        foreach (var canvas in SortedCanvases())
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot || canvas.TargetCamera is not null) continue;
            canvas.UpdateLayout();
            Paint(canvas.Transform, 1f);
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }

    public override void SceneUnloaded()
    {
        _pressObject = _dragObject = null;
        _hovered.Clear();
        _pointer.PressTarget = _pointer.CurrentTarget = null;
        _pointer.IsDragging = false;
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _sortDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) _sortDirty = true;
    }

    private List<Canvas> SortedCanvases()
    {
        var orderChanged = false;
        for (var i = 1; i < _sorted.Count && !orderChanged; i++)
            orderChanged = _sorted[i - 1].SortingOrder > _sorted[i].SortingOrder;
        if (_sortDirty || orderChanged)
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);
            // A stable sort keeps canvases of equal order in the order they were made.
            var stable = _sorted.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
            _sorted.Clear();
            _sorted.AddRange(stable);
            _sortDirty = false;
        }
        return _sorted;
    }

    private Graphic? RaycastLaidOut(Vector2 screen)
    {
        Graphic? hit = null;
        foreach (var canvas in SortedCanvases())
            if (canvas.IsActiveAndEnabled && canvas.IsRoot && canvas.TargetCamera is null) Raycast(canvas.Transform, screen, blocks: true, ref hit);
        return hit;
    }

    private static void Raycast(Transform transform, Vector2 screen, bool blocks, ref Graphic? hit)
    {
        var sceneObject = transform.SceneObject;
        if (!sceneObject.ActiveSelf || sceneObject.IsDestroyed) return;
        if (sceneObject.GetBehaviour<CanvasGroup>() is { Enabled: true } group)
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        var mask = sceneObject.GetBehaviour<RectMask>();
        if (mask is { IsActiveAndEnabled: true } && !mask.RectTransform.ContainsScreenPoint(screen)) return;
        if (blocks)
        {
            var behaviours = sceneObject.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
                if (behaviours[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && graphic.HitTest(screen))
                    hit = graphic;
        }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) Raycast(children[i], screen, blocks, ref hit);
    }

    private void Paint(Transform transform, float alpha)
    {
        var sceneObject = transform.SceneObject;
        if (!sceneObject.ActiveSelf || sceneObject.IsDestroyed) return;
        if (sceneObject.GetBehaviour<CanvasGroup>() is { Enabled: true } group)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var mask = sceneObject.GetBehaviour<RectMask>();
        var clipped = mask is { IsActiveAndEnabled: true };
        if (clipped) _painter.PushClip(mask!.RectTransform.ScreenRect);
        var behaviours = sceneObject.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                try { graphic.Paint(_painter, alpha); }
                catch (Exception e)
                {
                    // A graphic that cannot draw (a missing font) is reported once, not every frame.
                    if (_failedGraphics.Add(graphic)) Game.Fail(graphic, "drawing", e);
                }
            }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) Paint(children[i], alpha);
        if (clipped) _painter.PopClip();
    }

    private void ProcessPointer()
    {
        var input = Game.Input;
        var pointer = input.Pointer;
        _pointer.Position = pointer.Position;
        _pointer.Delta = pointer.Delta;
        _pointer.TapCount = pointer.TapCount;
        _pointer.ScrollDelta = input.ScrollDelta;
        var target = RaycastLaidOut(pointer.Position);
        _pointer.CurrentTarget = target;
        if (_pressObject is { IsDestroyed: true }) _pressObject = null;
        if (_dragObject is { IsDestroyed: true }) _dragObject = null;

        UpdateHover(target);
        if (input.ScrollDelta != Vector2.Zero && target is not null && FindHandler<IScrollHandler>(target.SceneObject) is { } wheelObject)
            Send<IScrollHandler>(wheelObject, static (h, p) => h.OnScroll(p));

        if (pointer.IsPressed)
        {
            _pointer.PressPosition = pointer.Position;
            _pointer.PressTarget = target;
            _pointer.IsDragging = false;
            _eligibleForClick = true;
            _pressObject = null;
            _dragObject = null;
            if (target is not null)
            {
                _pressObject = FindHandler<IPointerDownHandler>(target.SceneObject) ?? FindHandler<IPointerClickHandler>(target.SceneObject);
                _dragObject = FindHandler<IDragHandler>(target.SceneObject);
                if (_pressObject is not null && FindHandler<IPointerDownHandler>(target.SceneObject) == _pressObject)
                    Send<IPointerDownHandler>(_pressObject, static (h, p) => h.OnPointerDown(p));
            }
        }
        else if (pointer.IsHeld && _dragObject is not null)
        {
            if (!_pointer.IsDragging && Vector2.Distance(pointer.Position, _pointer.PressPosition) >= DragThreshold)
            {
                _pointer.IsDragging = true;
                Send<IDragHandler>(_dragObject, static (h, p) => h.OnBeginDrag(p));
                if (_pressObject is not null && _pressObject != _dragObject)
                {
                    Send<IPointerUpHandler>(_pressObject, static (h, p) => h.OnPointerUp(p));
                    _pressObject = null;
                    _eligibleForClick = false;
                }
                // The movement of the frame the drag starts in counts too.
                if (_dragObject is not null && pointer.Delta != Vector2.Zero) Send<IDragHandler>(_dragObject, static (h, p) => h.OnDrag(p));
            }
            else if (_pointer.IsDragging && pointer.Delta != Vector2.Zero)
                Send<IDragHandler>(_dragObject, static (h, p) => h.OnDrag(p));
        }

        if (pointer.IsReleased)
        {
            if (_pressObject is not null)
            {
                Send<IPointerUpHandler>(_pressObject, static (h, p) => h.OnPointerUp(p));
                var clickObject = target is null ? null : FindHandler<IPointerClickHandler>(target.SceneObject);
                if (_eligibleForClick && clickObject == _pressObject)
                    Send<IPointerClickHandler>(_pressObject, static (h, p) => h.OnPointerClick(p));
            }
            if (_pointer.IsDragging && _dragObject is not null) Send<IDragHandler>(_dragObject, static (h, p) => h.OnEndDrag(p));
            input.PointerOverUi = _pointer.PressTarget is not null;
            _pressObject = _dragObject = null;
            _pointer.IsDragging = false;
            _pointer.PressTarget = null;
            return;
        }
        input.PointerOverUi = pointer.IsHeld ? _pointer.PressTarget is not null : target is not null;
    }

    private void UpdateHover(Graphic? target)
    {
        _hoveredNow.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) _hoveredNow.Add(t.SceneObject);
        for (var i = 0; i < _hovered.Count; i++)
            if (!_hoveredNow.Contains(_hovered[i]) && !_hovered[i].IsDestroyed)
                Send<IPointerExitHandler>(_hovered[i], static (h, p) => h.OnPointerExit(p));
        for (var i = _hoveredNow.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(_hoveredNow[i]))
                Send<IPointerEnterHandler>(_hoveredNow[i], static (h, p) => h.OnPointerEnter(p));
        _hovered.Clear();
        _hovered.AddRange(_hoveredNow);
    }

    /// <summary>The nearest object, from <paramref name="start"/> upwards, with an enabled behaviour that handles T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var behaviours = t.SceneObject.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
                if (behaviours[i] is T && behaviours[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        var behaviours = target.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not T handler || !behaviours[i].IsActiveAndEnabled) continue;
            try { call(handler, _pointer); }
            catch (Exception e) { Game.Fail(behaviours[i], $"pointer event {typeof(T).Name}", e); }
        }
    }
}
