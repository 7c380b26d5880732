namespace Platform.UI;

/// <summary>One choice of a <see cref="Dropdown"/>: a text and an optional picture.</summary>
public sealed class DropdownOption(string text, Sprite? image = null)
{
    public string text { get; set; } = text;
    public Sprite? image { get; set; } = image;
}
