namespace Platform.Tweening;

/// <summary>
/// How a tween's progress is shaped over its duration. "In" starts slowly, "Out" ends slowly,
/// "InOut" does both. Back overshoots, Elastic springs, Bounce bounces; the Flash family blinks
/// between the start and the end (see <see cref="Eases"/> for their parameters).
/// </summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}
