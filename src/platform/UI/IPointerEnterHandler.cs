namespace Platform.UI;

/// <summary>Told when the pointer moved onto this object or one below it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
