namespace Platform.UI;

/// <summary>Whether an input field has one line or several, and what Return does.</summary>
public enum LineType
{
    /// <summary>One line; Return ends the edit.</summary>
    SingleLine,
    /// <summary>Wraps into lines; Return ends the edit.</summary>
    MultiLineSubmit,
    /// <summary>Wraps into lines; Return starts a new line.</summary>
    MultiLineNewline,
}
