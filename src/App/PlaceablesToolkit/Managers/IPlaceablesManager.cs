using System.Collections;
using CityWalk.Engine;
using Quillon.PlaceablesToolkit.DataAssets;

namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>What screens and content use to place and remove placeables, whichever AR back-end runs.</summary>
public interface IPlaceablesManager
{
    void DestroyPlaceable(Placeable p);

    /// <summary>A routine for the caller to start; it ends after <paramref name="onPlaced"/> got the new instance.</summary>
    IEnumerator InstantiatePlaceable(Placeable p, Action<GameObject>? onPlaced);
}
