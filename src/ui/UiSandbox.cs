/*
 * Builds preview scenes by pairing each entry of Screens with each language code. Register hands
 * the scene registry one callback per pair, and nothing is built until that callback runs. Build
 * then switches the language, makes a canvas with background and title, and calls the entry's
 * opener to show the screen.
 */
using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// Scenes that show one interface screen each, open, in one language, for looking at them in the window
/// and for screenshots: "UiSettings_ES", "UiRate_FR", "UiPopUp_GR" and so on for every screen and language.
/// Entering one stores that language as the player's choice, as the settings window would.
/// </summary>
public static class UiSandbox
{
    /// <summary>
    /// Openers receive the sandbox canvas's transform; UiExit ignores it. The name is the scene
    /// name's part before the underscore.
    /// </summary>
    static readonly (string name, Action<Transform> open)[] Screens =
    [
        ("UiSettings", canvas => SettingsWindow.Create(canvas).toggle()),
        ("UiPopUp", OpenDisconnected),
        ("UiRate", canvas => RateAppPopUp.Create(canvas).ratePopUp!.toggle()),
        ("UiOpinion", OpenOpinion),
        ("UiGate", canvas => ParentalGate.Create(canvas, "https://example.org/").toggle()),
        ("UiMessage", canvas => PopUpBuilder.CreateMessageStrip(canvas).showMessage(Texts.DoorsLockedDuringWave.text, 60f)),
        ("UiSplash", canvas => SplashScreen.Create(canvas).Animate()),
        ("UiExit", _ => PopUpBuilder.CreateExitManager(60f).exitPopup!.toggle()),
    ];

    /// <summary>The sandbox scenes' names.</summary>
    public static IEnumerable<string> SceneNames
        => Screens.SelectMany(s => Translations.Languages.Select(code => s.name + "_" + code));

    /// <summary>Registers every sandbox scene after the game's own.</summary>
    public static void Register()
    {
        // Names must be put together as in SceneNames, or listed scenes would not match registered
        // ones. Eight screens and four languages give 32 scenes.
        foreach (var (name, open) in Screens)
            foreach (var code in Translations.Languages)
                SceneRegistry.Register(name + "_" + code, _ => Build(code, open));
    }

    static void Build(string language, Action<Transform> open)
    {
        // Must come before the screen is made: some openers pass translated text as plain strings,
        // which a later language change would not refresh.
        Translations.inst.changeLanguage(language);
        var canvas = UiFactory.CreateCanvas("Sandbox");
        UITiledBackground.Create(canvas.transform, new Color(0.10f, 0.12f, 0.15f), new Color(1f, 1f, 1f, 0.05f));
        var title = UiLayout.Label(canvas.transform, Texts.Title, 40, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.35f));
        title.fontStyle = FontStyle.Bold;
        title.At(40f, 24f, 600f, 60f);
        open(canvas.transform);
    }

    static void OpenDisconnected(Transform canvas)
    {
        const float width = 680f;
        // Content is positioned against the same width the pop-up gets: the heading is 620 wide
        // and starts at (680 - 620) / 2 = 30.
        var popUp = PopUpBuilder.Create(canvas, "PlayerDisconnected", new Vector2(width, 330f));
        var content = popUp.content_!.transform;
        var heading = UiFactory.CreateLabel(content, Texts.PlayerDisconnected.text, 30, TextAnchor.MiddleCenter, UiTheme.TextColor, "Heading");
        heading.fontStyle = FontStyle.Bold;
        heading.Centred(width, 36f, width - 60f, 50f);
        UiLayout.Rule(content, (width - 72f) * 0.5f, 96f, 72f);
        var who = UiFactory.CreateLabel(content, "<color=#FF9224>Ana</color> " + Texts.PlayerLeft.text, 24, TextAnchor.MiddleCenter, UiTheme.MutedText, "Who");
        who.Centred(width, 120f, width - 60f, 60f);
        UiLayout.Button(content, Texts.Ok, () => popUp.toggle(), "Ok").Centred(width, 222f, 220f, 60f);
        popUp.toggle();
    }

    static void OpenOpinion(Transform canvas)
    {
        var rate = RateAppPopUp.Create(canvas);
        rate.badRatePopUp!.toggle();
        rate.score = 1;
        // Fills the stars at index 0 and 1 in both rows, so two of five show full beside a score
        // of 1. Each row needs at least five children with an Image.
        foreach (var row in new[] { rate.badRateStars, rate.rateStars })
            for (int i = 0; i < 5; i++)
                row!.GetChild(i).GetComponent<Image>()!.sprite = i <= 1 ? rate.fullStarSprite : rate.starSprite;
    }
}
