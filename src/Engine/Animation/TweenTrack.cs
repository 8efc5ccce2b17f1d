using System.Numerics;

namespace CityWalk.Engine.Animation;

/// <summary>
/// One animated value: the object at <see cref="path"/> below the animator ("" for its own), the
/// property, from → to and the easing. With <see cref="fromCurrent"/> the tween starts wherever the
/// value is when the state is entered, so a panel interrupted half-way turns back smoothly.
/// </summary>
public sealed record TweenTrack(string path, TweenProperty property, Vector3 from, Vector3 to, Ease ease = Ease.Linear, bool fromCurrent = false)
{
    public Vector3 Evaluate(Vector3 start, float normalizedTime) => Vector3.Lerp(start, to, Easing.Evaluate(ease, normalizedTime));
}
