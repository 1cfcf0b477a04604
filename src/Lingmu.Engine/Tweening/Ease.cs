namespace Lingmu.Engine.Tweening;

/// <summary>
/// Named ease curves: how a tween's progress (0 to 1 in time) maps to progress in value.
/// "In" curves start slow, "Out" curves end slow, "InOut" do both. Back and Elastic overshoot
/// between the ends; every curve starts exactly at 0 and ends exactly at 1.
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,

    /// <summary>The default of every tween (sequences default to <see cref="Linear"/>).</summary>
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
