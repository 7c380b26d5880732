using Platform.Core;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// The language panel: its child entries are, by position, 0 Spanish, 1 English, 3 French and 4 German
/// (entry 2 picks English too). Each entry's second image, counting its own and inactive ones, is its
/// selection mark.
/// </summary>
public sealed class LanguagesController : Behaviour
{
    static readonly (int entry, string code)[] Entries =
    [
        (0, Translations.Spanish), (1, Translations.English), (3, Translations.French), (4, Translations.German),
    ];

    /// <summary>The code an entry stands for: 4 German, 3 French, 0 Spanish, anything else English.</summary>
    public static string CodeOf(int index) => index switch
    {
        4 => Translations.German,
        3 => Translations.French,
        0 => Translations.Spanish,
        _ => Translations.English,
    };

    /// <summary>Marks entry <paramref name="index"/> alone and changes the language to its code.</summary>
    public void changeLanguage(int index)
    {
        for (int i = 0; i < transform.childCount; i++) SetMark(i, false);
        SetMark(index, true);
        Translations.inst.changeLanguage(CodeOf(index));
    }

    protected override void Start()
    {
        var current = Translations.inst.language;
        foreach (var (entry, code) in Entries) SetMark(entry, code == current);
    }

    /// <summary>The selection mark of an entry, or none when the entry is missing or has fewer than two images.</summary>
    public Image? MarkOf(int index)
    {
        if (index < 0 || index >= transform.childCount) return null;
        var images = transform.GetChild(index).gameObject.GetComponentsInChildren<Image>(includeInactive: true);
        return images.Length >= 2 ? images[1] : null;
    }

    void SetMark(int index, bool shown)
    {
        if (MarkOf(index) is { } mark) mark.enabled = shown;
    }
}
