using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Pointer events as listener lists, for controls built in code: a button held to revive (press and
/// release), a panel touched, a surface dragged to spin something. Put it on an object with a
/// raycast-target graphic (or below one that has none of these handlers).
/// </summary>
public sealed class PointerTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiEvent<PointerEventData> onPointerDown { get; } = new();
    public UiEvent<PointerEventData> onPointerUp { get; } = new();
    public UiEvent<PointerEventData> onPointerClick { get; } = new();
    public UiEvent<PointerEventData> onPointerEnter { get; } = new();
    public UiEvent<PointerEventData> onPointerExit { get; } = new();
    public UiEvent<PointerEventData> onBeginDrag { get; } = new();
    public UiEvent<PointerEventData> onDrag { get; } = new();
    public UiEvent<PointerEventData> onEndDrag { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke(eventData);
    public void OnPointerClick(PointerEventData eventData) => onPointerClick.Invoke(eventData);
    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter.Invoke(eventData);
    public void OnPointerExit(PointerEventData eventData) => onPointerExit.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => onDrag.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => onEndDrag.Invoke(eventData);
}
