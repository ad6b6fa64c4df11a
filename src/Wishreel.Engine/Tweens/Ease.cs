namespace Wishreel.Engine;

/// <summary>
/// How a value moves from one key to the next (and how a tween moves): <c>In</c> starts slowly,
/// <c>Out</c> ends slowly, <c>InOut</c> does both. <see cref="Constant"/> holds the first value until
/// the next key; <see cref="CubicBezier"/> takes its shape from four control values, as in CSS.
/// </summary>
public enum Ease
{
    Linear,
    Constant,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    OutElastic,
    CubicBezier,
}
