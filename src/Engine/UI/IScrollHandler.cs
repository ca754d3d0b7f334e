namespace Engine.UI;

/// <summary>A behaviour that the mouse wheel moves (scroll views): the wheel goes to the nearest one at or above the graphic under the pointer.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData pointer);
}
