namespace Platform.UI;

/// <summary>
/// Fixed character widths close to those of DejaVu Sans, for laying text out headless: the same on
/// every machine, so layout and hit tests give the same answers with or without a window.
/// </summary>
internal sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float LineHeight => 1.1f;

    public float Advance(int codepoint, bool bold)
    {
        float width = codepoint switch
        {
            ' ' or '\u00A0' => 0.27f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' => 0.24f,
            'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.34f,
            'm' or 'w' => 0.8f,
            'M' or 'W' => 0.86f,
            >= '0' and <= '9' => 0.55f,
            >= 'A' and <= 'Z' => 0.62f,
            >= 'a' and <= 'z' => 0.52f,
            _ => 0.58f,
        };
        return bold ? width * 1.1f : width;
    }
}
