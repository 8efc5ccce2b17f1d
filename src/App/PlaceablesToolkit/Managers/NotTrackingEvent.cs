using CityWalk.Engine.Events;
using CityWalk.Platform.AR;

namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>Raised with the new reason the AR session gives for not tracking.</summary>
public class NotTrackingEvent : EngineEvent<NotTrackingReason>
{
}
