namespace Platform.UI;

/// <summary>Told when the pointer pressed on this object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
