namespace Platform.Device;

/// <summary>The system languages the game tells apart; every other language is <see cref="Other"/>.</summary>
public enum SystemLanguage
{
    /// <summary>No language could be read (no locale, or the plain "C"/"POSIX" locale).</summary>
    Unknown,
    English,
    Spanish,
    French,
    German,
    /// <summary>A language the game has no texts for (Italian, Japanese ...).</summary>
    Other,
}
