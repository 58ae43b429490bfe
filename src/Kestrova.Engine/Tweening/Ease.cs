namespace Kestrova.Engine.Tweening;

/// <summary>
/// The easing curves, by name. Content stores them by these names. <see cref="Unset"/> stands for the default
/// curve, <see cref="OutQuad"/>. Every curve maps 0 to 0 and 1 to 1; Back and Elastic overshoot in between.
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}
