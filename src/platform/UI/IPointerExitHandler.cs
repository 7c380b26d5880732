namespace Platform.UI;

/// <summary>Told when the pointer moved off this object and everything below it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
