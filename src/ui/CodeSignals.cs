using Platform.Core;
using Platform.Tweening;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// The blinking signal beside a room code: the code flashes white twice, then three dots light up one
/// after another and go out one after another, a short pause, and again for ever.
/// </summary>
public sealed class CodeSignals : Behaviour
{
    public Text? codeText;

    Sequence? loop;

    protected override void Start()
    {
        var images = gameObject.GetComponentsInChildren<Image>(includeInactive: true).Take(3).ToArray();
        var sequence = Tween.Sequence().SetTarget(this);
        if (codeText is { } code && code)
        {
            var own = code.color;
            for (int i = 0; i < 2; i++)
            {
                sequence.Append(code.TweenColor(Color.white, 0.15f));
                sequence.Append(code.TweenColor(own, 0.15f));
            }
        }
        foreach (var image in images) sequence.Append(image.TweenFade(1f, 0.2f));
        foreach (var image in images) sequence.Append(image.TweenFade(0f, 0.2f));
        sequence.AppendInterval(0.5f);
        foreach (var image in images) image.SetAlpha(0f);
        loop = sequence.SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDestroy() => loop?.Kill();
}
