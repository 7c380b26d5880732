namespace Platform.UI;

/// <summary>Told when the pointer starts to drag after a press on this object.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
