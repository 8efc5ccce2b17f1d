using CityWalk.Engine;
using Generics.Events;

/// <summary>The target animation clips call at a keyframe, so that an animation can raise an event asset.</summary>
public class AnimationEventManager : Behaviour
{
    public void RaiseGameEvent(GameEvent eventToRaise) => eventToRaise.Raise();
}
