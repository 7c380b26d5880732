using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Game.Ui;

/// <summary>Small helpers for laying out the interface's screens in code: translated labels and buttons placed from a box's top left.</summary>
internal static class UiLayout
{
    /// <summary>Places an object by its top-left corner, in its parent's units from the parent's top left.</summary>
    public static T At<T>(this T component, float x, float y, float width, float height) where T : Component
    {
        var rect = component.GetComponent<UiRect>() ?? component.gameObject.AddComponent<UiRect>();
        rect.Place(Vector2.Zero, new Vector2(width, height), new Vector2(x, y), Vector2.Zero);
        return component;
    }

    /// <summary>Centres an object horizontally in a parent of <paramref name="parentWidth"/> at a height from the top.</summary>
    public static T Centred<T>(this T component, float parentWidth, float y, float width, float height) where T : Component
        => component.At((parentWidth - width) * 0.5f, y, width, height);

    /// <summary>A label whose text comes from the translation table and follows language changes.</summary>
    public static Text Label(Transform parent, TextKey key, int fontSize, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, string? name = null)
    {
        var label = UiFactory.CreateLabel(parent, "", fontSize, alignment, color, name ?? key.ToString());
        label.gameObject.AddComponent<AutoTranslateText>().Set(key);
        return label;
    }

    /// <summary>A button whose caption comes from the translation table.</summary>
    public static Button Button(Transform parent, TextKey key, Action onClick, string? name = null)
    {
        var button = UiFactory.CreateButton(parent, "", onClick, name: name ?? key.ToString());
        var caption = button.GetComponentInChildren<Text>(includeInactive: true)!;
        caption.gameObject.AddComponent<AutoTranslateText>().Set(key);
        caption.resizeTextForBestFit = true;
        caption.resizeTextMinSize = 14;
        caption.resizeTextMaxSize = caption.fontSize;
        return button;
    }

    /// <summary>A quieter button for the second choice of a dialog.</summary>
    public static Button SecondaryButton(Transform parent, TextKey key, Action onClick, string? name = null)
    {
        var button = Button(parent, key, onClick, name);
        if (button.targetGraphic is { } background) background.color = UiTheme.PanelRaised;
        button.GetComponentInChildren<Text>(includeInactive: true)!.color = UiTheme.TextColor;
        return button;
    }

    /// <summary>A thin accent bar, as under a dialog's title.</summary>
    public static Image Rule(Transform parent, float x, float y, float width)
    {
        var rule = UiFactory.CreateImage(parent, UiTheme.Accent, null, "Rule");
        rule.cornerRadius = 2f;
        rule.raycastTarget = false;
        return rule.At(x, y, width, 4f);
    }
}
