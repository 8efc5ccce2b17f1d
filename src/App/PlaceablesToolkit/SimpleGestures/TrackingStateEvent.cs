/*
 * Closes the generic engine event over TrackingState, so listeners receive that state.
 */
using CityWalk.Engine.Events;
using CityWalk.Platform.AR;

namespace Quillon.PlaceablesToolkit.SimpleGestures;

public class TrackingStateEvent : EngineEvent<TrackingState>
{
}
