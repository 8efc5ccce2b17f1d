using CityWalk.Engine;

namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>The base of every placeables manager: it tells when a placement starts and when an instance is removed.</summary>
public abstract class AbstractPlaceablesManager : Behaviour
{
    public abstract PlaceableEvent OnPlaceableAdded { get; }

    public abstract PlaceableEvent OnPlaceableRemoved { get; }
}
