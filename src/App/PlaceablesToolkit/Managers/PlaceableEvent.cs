/*
 * Carries the placeable concerned to the handlers of placement and removal.
 */
using CityWalk.Engine.Events;
using Quillon.PlaceablesToolkit.DataAssets;

namespace Quillon.PlaceablesToolkit.Managers;

public class PlaceableEvent : EngineEvent<Placeable>
{
}
