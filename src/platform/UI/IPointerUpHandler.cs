namespace Platform.UI;

/// <summary>Told when the pointer released after a press on this object (wherever the pointer is now).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
