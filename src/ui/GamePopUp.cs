using System.Numerics;
using Platform.Core;
using Platform.Tweening;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// The in-game message strip: one line that unfolds, stays for a while and folds away. A new message
/// replaces the one on screen at once. The strip takes the local player's colour.
/// </summary>
public sealed class GamePopUp : Behaviour
{
    /// <summary>The message's text field.</summary>
    public Text? text;
    /// <summary>The strip that unfolds; it is hidden between messages.</summary>
    public Transform? content;

    Sequence? sequence;

    /// <summary>The message on screen, or empty.</summary>
    public bool isShowing => content is { } c && c && c.gameObject.activeSelf;

    protected override void Start()
    {
        if (content is { } c && c && c.GetComponent<Image>() is { } strip && UiProfile.localPlayerColor() is { } colour)
            strip.color = colour.WithAlpha(strip.color.a);
    }

    /// <summary>Shows <paramref name="msg"/> for <paramref name="duration"/> seconds, after <paramref name="delay"/> seconds.</summary>
    public void showMessage(string msg, float duration = 2f, float delay = 0f)
    {
        if (content is not { } strip || !strip) return;
        sequence?.Complete();
        strip.gameObject.SetActive(true);
        if (text is { } field && field) field.text = msg ?? "";
        strip.localScale = new Vector3(1f, 0f, 1f);
        sequence = Tween.Sequence().SetTarget(this)
            .AppendInterval(delay)
            .Append(strip.TweenScaleY(1f, PopUp.duration).SetEase(Ease.OutBack))
            .AppendInterval(duration)
            .Append(strip.TweenScaleY(0f, PopUp.duration).SetEase(Ease.InBack))
            .OnComplete(() =>
            {
                if (strip) strip.gameObject.SetActive(false);
            });
    }

    /// <summary>Hides the strip at once.</summary>
    public void Close()
    {
        sequence?.Complete();
        if (content is { } strip && strip) strip.gameObject.SetActive(false);
    }
}
