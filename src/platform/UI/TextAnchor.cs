namespace Platform.UI;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break between words (inside a word only when it alone is too wide).</summary>
    Wrap,
    /// <summary>Lines break only at "\n" and may run past the rectangle.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rectangle are not shown (the first line always is).</summary>
    Truncate,
    /// <summary>All lines are shown, past the rectangle if need be.</summary>
    Overflow,
}

public enum FontStyle { Normal, Bold }
