namespace Engine.UI;

/// <summary>A behaviour on a UI object that hears the pointer enter event of the graphics on it or below it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData pointer);
}
