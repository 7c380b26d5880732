using Platform.Core;

namespace Platform.UI;

/// <summary>A stretch of text with one look: its own colour (none means the text's colour) and weight.</summary>
public readonly record struct TextRun(string text, Color? color, bool bold);
