namespace Platform.UI;

/// <summary>Told when this object stops being the selected one.</summary>
public interface IDeselectHandler
{
    void OnDeselect();
}
