using Platform.Core;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// Fills the text field on its object from the translation table: on creation, every time it becomes
/// active, and when the language changes while it is active.
/// </summary>
public sealed class AutoTranslateText : Behaviour
{
    /// <summary>Section (first level of the lookup).</summary>
    public string level1_ = "";
    /// <summary>Key (second level); may be empty.</summary>
    public string level2_ = "";
    /// <summary>Third level; usually empty.</summary>
    public string level3_ = "";

    /// <summary>Points the text at a catalogued key and shows it at once.</summary>
    public AutoTranslateText Set(TextKey key)
    {
        level1_ = key.section;
        level2_ = key.key;
        level3_ = key.level3;
        refesh();
        return this;
    }

    /// <summary>Sets the object's text field to the current language's text.</summary>
    public void refesh()
    {
        if (GetComponent<Text>() is { } field) field.text = Translations.inst.getText(level1_, level2_, level3_);
    }

    protected override void Awake() => refesh();

    protected override void OnEnable() => refesh();
}
