namespace Engine.UI;

/// <summary>A behaviour on a UI object that hears the pointer click event of the graphics on it or below it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData pointer);
}
