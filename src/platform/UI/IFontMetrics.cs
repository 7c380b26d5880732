namespace Platform.UI;

/// <summary>How wide characters are, so text can be laid out without drawing it. Sizes are in units of the font size.</summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after the character, per unit of font size.</summary>
    float Advance(int codepoint, bool bold);

    /// <summary>Distance between the tops of two lines, per unit of font size.</summary>
    float LineHeight { get; }
}
