namespace Game.Ui;

/// <summary>
/// The address of one text in the translation table: a section, a key and, rarely, a third level.
/// <see cref="text"/> looks it up in the current language.
/// </summary>
public readonly record struct TextKey(string section, string key = "", string level3 = "")
{
    /// <summary>The text in the current language; empty when the table has no such entry.</summary>
    public string text => Translations.inst.getText(section, key, level3);

    public override string ToString() => level3.Length > 0 ? $"{section}/{key}/{level3}" : key.Length > 0 ? $"{section}/{key}" : section;
}
