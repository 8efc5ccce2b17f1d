/*
 * Closes the generic engine event over bool, so listeners receive one flag.
 */
using CityWalk.Engine.Events;

namespace Quillon.PlaceablesToolkit.SimpleGestures;

public class BoolEvent : EngineEvent<bool>
{
}
