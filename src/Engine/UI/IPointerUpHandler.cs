namespace Engine.UI;

/// <summary>A behaviour on a UI object that hears the pointer up event of the graphics on it or below it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData pointer);
}
