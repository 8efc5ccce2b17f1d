/*
 * Gives events carrying a string a named type for the listener's StringResponse.
 */
using CityWalk.Engine.Events;

namespace Generics.Events;

public class StringResponseEvent : EngineEvent<string>;
