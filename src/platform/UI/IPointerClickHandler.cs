namespace Platform.UI;

/// <summary>Told when the pointer pressed and released on this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
