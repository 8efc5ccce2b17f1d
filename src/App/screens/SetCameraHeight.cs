/*
 * Every frame sets the camera's Y to the ground elevation at the map's centre plus the offset,
 * keeping X and Z; ground at 12 with the default offset gives 112.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Platform.Map;

/// <summary>Keeps a camera a fixed height above the ground at the map's centre.</summary>
public class SetCameraHeight : Behaviour
{
    public SlippyMap? _map;
    public Camera? _referenceCamera;
    public float _cameraOffset = 100f;

    protected override void Start()
    {
        // References assigned beforehand are kept; only a missing one is looked up, once.
        _map ??= FindObjectOfType<SlippyMap>();
        _referenceCamera ??= FindObjectOfType<Camera>();
    }

    protected override void Update()
    {
        if (_map is null || _referenceCamera is null)
        {
            return;
        }
        var (latitude, longitude) = _map.CenterLatitudeLongitude;
        var position = _referenceCamera.transform.position;
        _referenceCamera.transform.position = new Vector3(position.X, _map.QueryElevationInMetersAt(latitude, longitude) + _cameraOffset, position.Z);
    }
}
