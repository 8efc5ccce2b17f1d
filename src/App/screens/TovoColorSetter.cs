using CityWalk.Engine;
using Generics.Events;

/// <summary>Holds the colour wiring of a scene (the container and the event raised once a colour is configured); it has no behaviour of its own.</summary>
public class TovoColorSetter : Behaviour
{
    public TovoContainer? m_Container;

    public GameEvent? m_OnColorConfigured;
}
