/*
 * Gives events carrying a bool a named type for the listener's BoolResponse.
 */
using CityWalk.Engine.Events;

namespace Generics.Events;

public class BoolResponseEvent : EngineEvent<bool>;
