namespace Platform.UI;

/// <summary>
/// An on/off control. A click flips it (in a group that does not allow all off, a click on the one that is
/// on leaves it on). <see cref="graphic"/>, the check mark, is shown only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOnValue;
    ToggleGroup? groupValue;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>The mark shown while on.</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue?.Unregister(this);
            groupValue = value;
            groupValue?.Register(this);
            if (isOnValue) groupValue?.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        if (isOnValue && groupValue is { allowSwitchOff: false }) return;
        isOn = !isOnValue;
    }

    void Set(bool value, bool notify)
    {
        if (value == isOnValue)
        {
            ShowMark();
            return;
        }
        isOnValue = value;
        ShowMark();
        if (value) groupValue?.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowMark()
    {
        if (graphic is { } g && g) g.enabled = isOnValue;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowMark();
    }

    protected internal override void OnDestroy() => groupValue?.Unregister(this);
}
