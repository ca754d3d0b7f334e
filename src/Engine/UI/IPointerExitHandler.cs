namespace Engine.UI;

/// <summary>A behaviour on a UI object that hears the pointer exit event of the graphics on it or below it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData pointer);
}
