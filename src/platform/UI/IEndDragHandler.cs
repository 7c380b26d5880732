namespace Platform.UI;

/// <summary>Told when the pointer released after dragging.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
