using System.Numerics;
using Platform.Core;
using Platform.Runtime;
using Platform.Tweening;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// The logo and the safety notice shown on the first entry into the menu of a run; later entries skip it.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    static bool firstTime = true;

    static SplashScreen() => Engine.Reseted += () => firstTime = true;

    /// <summary>True until the splash has played once in this run.</summary>
    public static bool first_time_
    {
        get => firstTime;
        set => firstTime = value;
    }

    public Image? background_, mid_logo_;
    public Text? hazard_text_;
    public bool fadeout_background_ = true;

    /// <summary>
    /// The splash's animation, for the menu's start sequence: the logo grows in, the notice fades in,
    /// both stay 3 s and fade out, then the background; an empty sequence (and a hidden splash) after the first time.
    /// </summary>
    public Sequence Animate()
    {
        var sequence = Tween.Sequence().SetTarget(this);
        if (!first_time_)
        {
            gameObject.SetActive(false);
            return sequence;
        }
        gameObject.SetActive(true);
        sequence.AppendInterval(1f);
        if (mid_logo_ is { } logo && logo)
            sequence.Insert(0f, logo.transform.TweenScale(0f, 0.25f).From().SetEase(Ease.OutFlash));
        if (hazard_text_ is { } hazard && hazard)
            sequence.Append(hazard.TweenFade(hazard.color.a, 0.5f).From(0f));
        sequence.AppendInterval(3f);
        bool first = true;
        foreach (var fade in FadeOuts())
        {
            if (first) sequence.Append(fade);
            else sequence.Join(fade);
            first = false;
        }
        if (fadeout_background_ && background_ is { } background && background)
            sequence.Append(background.TweenFade(0f, 0.25f).SetEase(Ease.Linear));
        else
            sequence.AppendInterval(0.25f);
        sequence.AppendCallback(() =>
        {
            first_time_ = false;
            gameObject.SetActive(false);
        });
        return sequence;
    }

    /// <summary>The logo (with what is drawn on it) and the notice fading out together over 1 s.</summary>
    IEnumerable<Tween> FadeOuts()
    {
        if (mid_logo_ is { } logo && logo)
        {
            if (logo.GetComponent<CanvasGroup>() is { } group) yield return group.TweenFade(0f, 1f).SetEase(Ease.Linear);
            else yield return logo.TweenFade(0f, 1f).SetEase(Ease.Linear);
        }
        if (hazard_text_ is { } hazard && hazard) yield return hazard.TweenFade(0f, 1f).SetEase(Ease.Linear);
    }

    // ----- building the splash -----

    /// <summary>Builds the splash, hidden, over everything below <paramref name="canvas"/>.</summary>
    public static SplashScreen Create(Transform canvas)
    {
        var background = UiFactory.CreateImage(canvas, new Color(0.05f, 0.06f, 0.08f), null, "SplashScreen");
        background.rectTransform.Stretch();
        var splash = background.gameObject.AddComponent<SplashScreen>();
        splash.background_ = background;

        var logo = UiFactory.CreateImage(background.transform, UiTheme.Accent, UiIcons.Logo, "Logo");
        logo.raycastTarget = false;
        logo.rectTransform.Place(new Vector2(0.5f, 0.42f), new Vector2(220f, 220f));
        logo.gameObject.AddComponent<CanvasGroup>();
        var title = UiLayout.Label(logo.transform, Texts.Title, 54, TextAnchor.MiddleCenter, UiTheme.TextColor, "Title");
        title.fontStyle = FontStyle.Bold;
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700f, 70f), new Vector2(0f, 40f), new Vector2(0.5f, 0f));
        splash.mid_logo_ = logo;

        var hazard = UiLayout.Label(background.transform, Texts.SplashHazard, 22, TextAnchor.MiddleCenter, UiTheme.MutedText, "Hazard");
        hazard.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(860f, 90f), new Vector2(0f, -60f), new Vector2(0.5f, 1f));
        splash.hazard_text_ = hazard;
        background.gameObject.SetActive(false);
        return splash;
    }
}
