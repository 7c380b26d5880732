using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// Builds pop-ups in the game's look: a full-screen dimmed background (whose touch closes the pop-up
/// when <see cref="PopUp.touch_to_continue_"/> is set), a raw image for 3D highlights and a rounded
/// content box in the middle. The pop-up starts hidden.
/// </summary>
public static class PopUpBuilder
{
    /// <summary>The dim of the background behind every dialog.</summary>
    public static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.78f);

    /// <summary>A hidden pop-up below <paramref name="parent"/> (normally a screen canvas) with a content box of <paramref name="size"/>.</summary>
    public static PopUp Create(Transform parent, string name, Vector2 size)
    {
        var root = UiFactory.CreateObject(name, parent);
        // Hidden before anything is added, so that its first frame comes when it first opens.
        root.SetActive(false);
        root.GetComponent<UiRect>()!.Stretch();

        var background = UiFactory.CreateImage(root.transform, Dim, null, "Background");
        background.rectTransform.Stretch();
        var trigger = background.gameObject.AddComponent<PointerTrigger>();

        var raw = UiFactory.CreateObject("Highlight", root.transform).AddComponent<RawImage>();
        raw.rectTransform.Stretch();
        raw.raycastTarget = false;
        raw.gameObject.SetActive(false);

        var content = UiFactory.CreatePanel(root.transform, size, UiTheme.Panel, "Content");
        content.rectTransform.Place(new Vector2(0.5f), size);
        var rim = content.gameObject.AddComponent<Platform.UI.Outline>();
        rim.effectColor = new Color(0.96f, 0.55f, 0.16f, 0.35f);
        rim.effectDistance = new Vector2(1.5f, 1.5f);

        var popUp = root.AddComponent<PopUp>();
        popUp.blackground_ = background;
        popUp.raw_image_ = raw;
        popUp.content_ = content.gameObject;
        trigger.onPointerClick.AddListener(_ =>
        {
            if (popUp.touch_to_continue_) popUp.toggle();
        });
        return popUp;
    }

    /// <summary>A translated title at the top of a pop-up's content box, with an accent rule below it.</summary>
    public static Text AddTitle(PopUp popUp, TextKey key, float width)
    {
        var content = popUp.content_!.transform;
        var title = UiLayout.Label(content, key, 32, TextAnchor.MiddleCenter, UiTheme.TextColor, "Title");
        title.fontStyle = FontStyle.Bold;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 18;
        title.resizeTextMaxSize = 32;
        title.Centred(width, 26f, width - 60f, 48f);
        UiLayout.Rule(content, (width - 72f) * 0.5f, 82f, 72f);
        return title;
    }

    /// <summary>The message strip of a match: hidden until <see cref="GamePopUp.showMessage"/>, across the top of the screen.</summary>
    public static GamePopUp CreateMessageStrip(Transform parent)
    {
        var root = UiFactory.CreateObject("GamePopUp", parent);
        root.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(900f, 84f), new Vector2(0f, 70f), new Vector2(0.5f, 0f));
        var strip = UiFactory.CreateImage(root.transform, new Color(0.96f, 0.55f, 0.16f, 0.92f), null, "Strip");
        strip.cornerRadius = 16f;
        strip.raycastTarget = false;
        strip.rectTransform.Stretch();
        var text = UiFactory.CreateLabel(strip.transform, "", 28, TextAnchor.MiddleCenter, new Color(0.08f, 0.06f, 0.04f), "Text");
        text.fontStyle = FontStyle.Bold;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = 28;
        text.rectTransform.Stretch(24f, 6f, 24f, 6f);
        strip.gameObject.SetActive(false);
        var popUp = root.AddComponent<GamePopUp>();
        popUp.content = strip.transform;
        popUp.text = text;
        return popUp;
    }

    /// <summary>A hidden full-screen black panel for fades between scenes.</summary>
    public static FadePanel CreateFadePanel(Transform parent)
    {
        var image = UiFactory.CreateImage(parent, Color.black, null, "FadePanel");
        image.rectTransform.Stretch();
        var panel = image.gameObject.AddComponent<FadePanel>();
        image.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>The back-key manager with its exit question ("press back again to quit"), on its own canvas above everything.</summary>
    public static ExitManager CreateExitManager(float popupDuration = 2f)
    {
        var canvas = UiFactory.CreateCanvas("ExitManager", sortingOrder: 1000);
        var manager = canvas.gameObject.AddComponent<ExitManager>();
        manager.popupDuration = popupDuration;
        var question = Create(canvas.transform, "ExitPopUp", new Vector2(620f, 150f));
        question.show_blackground_ = false;
        question.in_animation_type_ = PopUpAnimation.SLIDE_UP;
        question.out_animation_type_ = PopUpAnimation.SLIDE_UP;
        question.content_!.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(620f, 150f), new Vector2(0f, -60f), new Vector2(0.5f, 1f));
        var text = UiLayout.Label(question.content_!.transform, Texts.PressBackAgain, 28, TextAnchor.MiddleCenter, UiTheme.TextColor);
        text.rectTransform.Stretch(24f, 12f, 24f, 12f);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = 28;
        // Found now: the manager was made before its question existed.
        manager.exitPopup = question;
        return manager;
    }
}
