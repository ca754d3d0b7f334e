namespace Engine.UI;

/// <summary>A behaviour that is dragged by the pointer (scroll views); a drag that starts takes the press from any button below.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData pointer);
    void OnDrag(PointerEventData pointer);
    void OnEndDrag(PointerEventData pointer);
}
