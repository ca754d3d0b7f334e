namespace Engine.UI;

/// <summary>A behaviour on a UI object that hears the pointer down event of the graphics on it or below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData pointer);
}
