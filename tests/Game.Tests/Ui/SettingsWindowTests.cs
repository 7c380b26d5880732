/*
 * Drives the settings pop-up and compares what the window shows with what the device store or the
 * profile holds and with the sounds played. Tests that need particular stored values set them
 * before Open, because the window takes its state from them as it opens. Open fills the two fields
 * that the tests and Close work on, and Close is what makes the window save the name.
 */
using Game.Ui;
using Platform.Device;
using Platform.UI;

namespace Game.Tests.Ui;

public class SettingsWindowTests : UiTest
{
    PopUp popUp = null!;
    SettingsWindow window = null!;

    /// <summary>
    /// Both fields stay null until this has run, so it must come before Close and before any use of
    /// the window.
    /// </summary>
    void Open()
    {
        popUp = SettingsWindow.Create(PixelCanvas().transform);
        // The pop-up has not been toggled yet at this point, so the search has to include inactive
        // objects.
        window = popUp.GetComponentInChildren<SettingsWindow>(includeInactive: true)!;
        popUp.toggle();
        Wait(0.6);
    }

    void Close()
    {
        popUp.toggle();
        Wait(0.6);
    }

    /// <summary>
    /// The two switches are stored inverted: 0 is on and 1 is off. Mode 0 shows as handheld, while
    /// 1 and 5 both show as stick.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true, true, true)]
    [InlineData(1, 0, 1, false, true, false)]
    [InlineData(0, 1, 5, true, false, false)]
    public void On_its_first_frame_it_shows_the_stored_switches_and_control_mode_without_a_click(int music, int sound, int mode, bool musicOn, bool soundOn, bool handheld)
    {
        KeyValueStore.Device.SetInt("MusicEnabled", music);
        KeyValueStore.Device.SetInt("SoundEnabled", sound);
        KeyValueStore.Device.SetInt("ControllerMode", mode);
        Open();

        Assert.Same(musicOn ? window.music_on_ : window.music_off_, window.music_button_!.sprite);
        Assert.Same(soundOn ? window.sound_on_ : window.sound_off_, window.sound_button_!.sprite);
        Assert.Equal(handheld, window.handheldMode!.isOn);
        Assert.Equal(!handheld, window.stickMode!.isOn);
        // Setting the toggles from the stored mode must not count as a click, so the pop-up's own
        // sound is the only one. For the same reason a stored 5 is still 5 below, not rewritten to
        // 1.
        Assert.Equal([UiSound.POP], sounds);
        Assert.Equal(mode, KeyValueStore.Device.GetInt("ControllerMode"));
    }

    [Fact]
    public void The_music_and_sound_buttons_click_then_switch_and_show_the_new_state()
    {
        Open();
        sounds.Clear();

        window.toggleMusic();
        Assert.Equal(1, KeyValueStore.Device.GetInt("MusicEnabled"));
        Assert.Same(window.music_off_, window.music_button_!.sprite);
        window.toggleMusic();
        Assert.Equal(0, KeyValueStore.Device.GetInt("MusicEnabled"));
        Assert.Same(window.music_on_, window.music_button_.sprite);

        bool soundsWereOnAtTheClick = false;
        // The handler samples the switch while the click is being played. The click has to come
        // before the switch, or it would fall into the silence it announces.
        UiSounds.played += _ => soundsWereOnAtTheClick = UiSounds.isSoundEnabled;
        window.toggleSound();
        Assert.True(soundsWereOnAtTheClick);
        Assert.False(UiSounds.isSoundEnabled);
        Assert.Same(window.sound_off_, window.sound_button_!.sprite);
        Assert.Equal([UiSound.BUTTON2, UiSound.BUTTON2, UiSound.BUTTON2], sounds);
    }

    [Fact]
    public void Turning_a_control_toggle_on_stores_its_mode_and_turning_one_off_does_nothing()
    {
        Open();
        sounds.Clear();

        window.stickMode!.isOn = true;
        Assert.Equal(1, KeyValueStore.Device.GetInt("ControllerMode"));
        Assert.False(window.handheldMode!.isOn);
        Assert.Equal([UiSound.BUTTON2], sounds);

        window.handheldMode.isOn = true;
        Assert.Equal(0, KeyValueStore.Device.GetInt("ControllerMode"));
        Assert.False(window.stickMode.isOn);
        Assert.Equal([UiSound.BUTTON2, UiSound.BUTTON2], sounds);

        // Turning one toggle on turns the other off, so the off call must neither store nor click;
        // otherwise it could overwrite the mode just chosen.
        window.setStickController(false);
        Assert.Equal(0, KeyValueStore.Device.GetInt("ControllerMode"));
        Assert.Equal(2, sounds.Count);
    }

    [Theory]
    [InlineData("", "Wendrolin")]
    [InlineData("Ana", "Ana")]
    public void Closing_the_window_saves_the_name_and_an_empty_one_becomes_the_default(string typed, string saved)
    {
        UiProfile.ChangeUsername("Old");
        Open();
        Assert.Equal("Old", window.nameInputField!.text);

        window.nameInputField.text = typed;
        Close();

        // An empty name is replaced both in the profile and in the input field.
        Assert.Equal(saved, UiProfile.localName());
        Assert.Equal(saved, window.nameInputField.text);
    }

    [Fact]
    public void A_language_button_changes_every_text_of_the_window_and_marks_itself()
    {
        Translations.inst.language = "EN";
        Open();
        var title = popUp.content_!.transform.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("Settings", title.text);

        var spanish = popUp.content_.transform.Find("LanguageES")!.GetComponent<Button>()!;
        spanish.onClick.Invoke();

        Assert.Equal("ES", Translations.inst.language);
        Assert.Equal("ES", KeyValueStore.Device.GetString("Language"));
        Assert.Equal("Ajustes", title.text);
        Assert.Equal(UiTheme.Accent, spanish.targetGraphic!.color);
        Assert.Equal(UiTheme.PanelRaised, popUp.content_.transform.Find("LanguageEN")!.GetComponent<Button>()!.targetGraphic!.color);
    }
}
