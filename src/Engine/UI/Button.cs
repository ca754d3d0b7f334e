namespace Engine.UI;

/// <summary>A widget that raises <see cref="OnClick"/> when a press that began on it is released on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData pointer) => Press();

    /// <summary>Clicks the button from code, with the same checks a pointer click has.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
