/*
 * Lets the player change options that live elsewhere: UiSounds, UiProfile and Translations hold
 * the values, and the window only shows them and passes changes on. Create builds the controls
 * inside a hidden pop-up and fills the fields that the lifecycle methods read later. Start then
 * wires the mode toggles and subscribes to language changes, while OnEnable and OnDisable load and
 * store the name around each showing. Switches, modes and language take effect at once, but a
 * typed name is stored only when the component is disabled.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// The settings window: music and sound switches, the control mode, the player's name and the language.
/// The name is saved to the profile every time the window closes (an empty name becomes "Wendrolin").
/// </summary>
public sealed class SettingsWindow : Behaviour
{
    /// <summary>The name given to a player who leaves the name empty.</summary>
    public const string DefaultName = "Wendrolin";

    /// <summary>
    /// These are the icons inside the round discs, as returned by SwitchButton, so swapping a
    /// sprite leaves the disc behind it alone.
    /// </summary>
    public Image? music_button_, sound_button_;
    public Sprite? music_on_, music_off_, sound_on_, sound_off_;
    public InputField? nameInputField;
    public Toggle? handheldMode, stickMode;

    /// <summary>The language buttons by code, highlighted for the current language.</summary>
    readonly Dictionary<string, Button> languageButtons = new();
    /// <summary>
    /// The object subscribed to in Start, kept so that OnDestroy unsubscribes from that same one.
    /// Null until Start has run, as when the window was never opened.
    /// </summary>
    Translations? listening;

    protected override void Start()
    {
        RefreshIcons();
        handheldMode?.onValueChanged.AddListener(setHandheldController);
        stickMode?.onValueChanged.AddListener(setStickController);
        // Without notifying: showing the stored mode is not a choice, so it plays no click.
        bool handheld = UiProfile.getControllerMode() == 0;
        // Mode 0 shows as handheld and any other stored value as stick, so exactly one of the two
        // starts on.
        handheldMode?.SetIsOnWithoutNotify(handheld);
        stickMode?.SetIsOnWithoutNotify(!handheld);
        if (handheldMode?.graphic is { } mark1) mark1.enabled = handheld;
        if (stickMode?.graphic is { } mark2) mark2.enabled = !handheld;
        listening = Translations.inst;
        listening.languageChanged += OnLanguageChanged;
        // The event reports only later changes, so the current language is highlighted by a direct
        // call.
        OnLanguageChanged(listening.language);
    }

    protected override void OnEnable()
    {
        // Reloaded at each enabling, so the field shows the stored name and not text left from an
        // earlier showing.
        if (nameInputField is { } field && field) field.text = UiProfile.localName();
    }

    protected override void OnDisable()
    {
        if (nameInputField is not { } field || !field) return;
        // The default goes into the field first, so the box and the profile end up with the same
        // name.
        if (field.text.Length == 0) field.text = DefaultName;
        UiProfile.ChangeUsername(field.text);
    }

    protected override void OnDestroy()
    {
        if (listening is not null) listening.languageChanged -= OnLanguageChanged;
    }

    public void toggleMusic()
    {
        UiSounds.Play(UiSound.BUTTON2);
        UiSounds.setMusicEnabled(!UiSounds.isMusicEnabled);
        // Must follow the switch, because the icon is chosen from the state read back from
        // UiSounds.
        RefreshIcons();
    }

    public void toggleSound()
    {
        // The click comes before the switch: heard when sounds go off, not when they come on.
        UiSounds.Play(UiSound.BUTTON2);
        UiSounds.setSoundsEnabled(!UiSounds.isSoundEnabled);
        RefreshIcons();
    }

    public void setHandheldController(bool active)
    {
        // Choosing one mode turns the other toggle off, which calls that one's handler with false.
        // Ignoring it leaves one click and one stored mode per choice.
        if (!active) return;
        UiSounds.Play(UiSound.BUTTON2);
        UiProfile.setControllerMode(0);
    }

    public void setStickController(bool active)
    {
        if (!active) return;
        UiSounds.Play(UiSound.BUTTON2);
        UiProfile.setControllerMode(1);
    }

    /// <summary>Changes the language to a code ("ES", "EN", "FR" or "GR") and refreshes the texts shown.</summary>
    public void changeLanguage(string language) => Translations.inst.changeLanguage(language);

    void RefreshIcons()
    {
        if (music_button_ is { } music && music) music.sprite = UiSounds.isMusicEnabled ? music_on_ : music_off_;
        if (sound_button_ is { } sound && sound) sound.sprite = UiSounds.isSoundEnabled ? sound_on_ : sound_off_;
    }

    void OnLanguageChanged(string code)
    {
        // Also runs while the window is closed, since the subscription lasts until OnDestroy.
        foreach (var (language, button) in languageButtons)
        {
            if (!button) continue;
            bool chosen = language == code;
            if (button.targetGraphic is { } background) background.color = chosen ? UiTheme.Accent : UiTheme.PanelRaised;
            // Inactive children are included so that captions are found while the pop-up is
            // hidden.
            if (button.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.color = chosen ? UiTheme.AccentText : UiTheme.TextColor;
        }
    }

    // ----- building the window -----

    const float Width = 760f, Height = 590f;

    /// <summary>Builds the settings window as a hidden pop-up below <paramref name="canvas"/>.</summary>
    public static PopUp Create(Transform canvas)
    {
        var popUp = PopUpBuilder.Create(canvas, "SettingsWindow", new Vector2(Width, Height));
        PopUpBuilder.AddTitle(popUp, Texts.SettingsTitle, Width);
        var content = popUp.content_!.transform;
        // Added to the content box while its root is inactive, so the fields below are filled
        // before the first OnEnable and Start need them.
        var window = popUp.content_!.AddComponent<SettingsWindow>();
        window.music_on_ = UiIcons.MusicOn;
        window.music_off_ = UiIcons.MusicOff;
        window.sound_on_ = UiIcons.SoundOn;
        window.sound_off_ = UiIcons.SoundOff;

        const float left = 48f, column = 200f, right = Width - 48f;

        // Music and sound: two round switches with their names below.
        window.music_button_ = SwitchButton(content, "MusicButton", Texts.SettingsMusic, left + 40f, window.toggleMusic);
        window.sound_button_ = SwitchButton(content, "SoundButton", Texts.SettingsSound, left + 220f, window.toggleSound);

        // Control mode: two toggles of which one is on.
        UiLayout.Label(content, Texts.SettingsControls, 22, TextAnchor.MiddleLeft, UiTheme.MutedText).At(left + 400f, 112f, 270f, 30f);
        var group = UiFactory.CreateObject("ControlMode", content).AddComponent<ToggleGroup>();
        group.At(left + 400f, 150f, 280f, 100f);
        window.handheldMode = ModeToggle(group, "Handheld", Texts.SettingsHandheld, 0f);
        window.stickMode = ModeToggle(group, "Stick", Texts.SettingsStick, 52f);

        // Name.
        UiLayout.Label(content, Texts.SettingsName, 22, TextAnchor.MiddleLeft, UiTheme.MutedText).At(left, 300f, column, 52f);
        var name = UiFactory.CreateInputField(content, "", ContentType.Standard, characterLimit: 16, name: "NameInputField");
        name.placeholder!.gameObject.AddComponent<AutoTranslateText>().Set(Texts.SettingsNameHint);
        name.At(left + column, 300f, right - left - column, 52f);
        window.nameInputField = name;

        // Language.
        UiLayout.Label(content, Texts.SettingsLanguage, 22, TextAnchor.MiddleLeft, UiTheme.MutedText).At(left, 386f, column, 52f);
        // Four buttons with three gaps of 10 fill the space right of the label column: (712 - 48 -
        // 200 - 30) / 4 = 108.5. A fifth language would run past the right margin unless the 4 and
        // the 3 change too.
        float buttonWidth = (right - left - column - 3 * 10f) / 4f;
        for (int i = 0; i < Translations.Languages.Count; i++)
        {
            // Declared inside the loop so that each button's handler captures its own code.
            string code = Translations.Languages[i];
            var button = UiLayout.SecondaryButton(content, Texts.LanguageName(code), () => window.changeLanguage(code), "Language" + code);
            button.At(left + column + i * (buttonWidth + 10f), 386f, buttonWidth, 52f);
            window.languageButtons[code] = button;
        }

        // Only closes the pop-up; the name is stored by OnDisable, not here.
        UiLayout.Button(content, Texts.SettingsDone, () => popUp.toggle(), "DoneButton").Centred(Width, Height - 96f, 260f, 60f);
        return popUp;
    }

    static Image SwitchButton(Transform parent, string name, TextKey label, float x, Action onClick)
    {
        var disc = UiFactory.CreateImage(parent, UiTheme.PanelRaised, null, name);
        // Half of the 120 side, which makes the square a circle.
        disc.cornerRadius = 60f;
        disc.At(x, 112f, 120f, 120f);
        var button = disc.gameObject.AddComponent<Button>();
        button.targetGraphic = disc;
        button.onClick.AddListener(onClick);
        var icon = UiFactory.CreateImage(disc.transform, UiTheme.Accent, null, "Icon");
        icon.raycastTarget = false;
        icon.rectTransform.Stretch(24f, 24f, 24f, 24f);
        // Wider than the disc by 30 on each side, so both share a centre: for x = 88 that is 148.
        UiLayout.Label(parent, label, 22, TextAnchor.MiddleCenter, UiTheme.TextColor).At(x - 30f, 240f, 180f, 32f);
        return icon;
    }

    static Toggle ModeToggle(ToggleGroup group, string name, TextKey label, float y)
    {
        var toggle = UiFactory.CreateToggle(group.transform, "", name: name);
        toggle.At(0f, y, 300f, 44f);
        toggle.group = group;
        // Relies on CreateToggle naming its caption child "Label". The toggle is made with an
        // empty text because the translated key supplies it.
        toggle.transform.Find("Label")!.gameObject.AddComponent<AutoTranslateText>().Set(label);
        return toggle;
    }
}
