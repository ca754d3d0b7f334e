using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A widget the pointer can use. It is interactable when its own switch and every canvas group above it allow it,
/// and shows its state (normal, highlighted under the pointer, pressed, disabled) on its target graphic by a colour
/// tint or a sprite swap.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _targetGraphic;
    private bool _pointerInside;
    private bool _pointerDown;

    /// <summary>The widget's own switch; canvas groups above can still make it not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>How the state shows; changing it clears the look the previous one left (a disabled tint, a swapped sprite).</summary>
    public Transition Transition
    {
        get => _transition;
        set
        {
            if (value == _transition) return;
            ResetLook();
            _transition = value;
            if (IsActiveAndEnabled) ApplyState();
        }
    }

    private Transition _transition = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; } = new();

    /// <summary>The graphic that shows the state; by default the first graphic on the widget's object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= SceneObject.GetBehaviour<Graphic>();
        set
        {
            ResetLook();
            _targetGraphic = value;
            ApplyState();
        }
    }

    public SelectionState State { get; private set; } = SelectionState.Normal;

    public bool IsPressed => _pointerDown && _pointerInside && IsInteractable();

    /// <summary>Its own switch and all canvas groups above allow use.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.Effective(SceneObject).Interactable;

    public virtual void OnPointerDown(PointerEventData pointer)
    {
        _pointerDown = true;
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData pointer)
    {
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData pointer)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData pointer)
    {
        _pointerInside = false;
        ApplyState();
    }

    protected override void OnEnabled() => ApplyState();

    protected override void OnDisabled()
    {
        _pointerDown = _pointerInside = false;
        ResetLook();
    }

    /// <summary>Groups above may change at any time, so the look is brought up to date after every frame.</summary>
    protected override void OnAfterFrame() => ApplyState();

    private void ApplyState()
    {
        State = !IsInteractable() ? SelectionState.Disabled
            : _pointerDown && _pointerInside ? SelectionState.Pressed
            : _pointerInside ? SelectionState.Highlighted
            : SelectionState.Normal;
        var target = TargetGraphic;
        if (target is null) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                target.Tint = Colors.For(State);
                break;
            case Transition.SpriteSwap when target is Image image:
                image.OverrideSprite = SpriteState.For(State);
                break;
        }
    }

    private void ResetLook()
    {
        if (_targetGraphic is null) return;
        _targetGraphic.Tint = Color.White;
        if (_targetGraphic is Image image) image.OverrideSprite = null;
    }
}
