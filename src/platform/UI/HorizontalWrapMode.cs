namespace Platform.UI;

/// <summary>What a text does with lines wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break between words (inside a word only when it alone is too wide).</summary>
    Wrap,
    /// <summary>Lines break only at "\n" and may run past the rectangle.</summary>
    Overflow,
}
