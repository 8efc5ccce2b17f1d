/*
 * Names the curve a tween track follows; Easing.Evaluate holds the formulas.
 */
namespace CityWalk.Engine.Animation;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutCubic,
    OutBack,
}
