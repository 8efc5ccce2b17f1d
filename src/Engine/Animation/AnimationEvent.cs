namespace CityWalk.Engine.Animation;

/// <summary>
/// A call a state makes when it has played to <paramref name="normalizedTime"/>: components on the
/// animator's object with a public method of that name (no parameter, or one that takes the
/// argument) are called, as the animation's keyframe events do.
/// </summary>
public sealed record AnimationEvent(float normalizedTime, string functionName, object? argument = null);
