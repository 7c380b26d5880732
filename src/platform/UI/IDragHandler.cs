namespace Platform.UI;

/// <summary>Told when the pointer moves while dragging after a press on this object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
