namespace Platform.UI;

/// <summary>Told when this object becomes the selected one (pressed, or set by code).</summary>
public interface ISelectHandler
{
    void OnSelect();
}
