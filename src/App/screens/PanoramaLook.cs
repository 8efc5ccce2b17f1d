using CityWalk.Engine;
using CityWalk.Engine.Device;

/// <summary>
/// Turns the panorama camera with the phone: it looks the way the compass says the phone's top edge
/// points, so turning the (simulated) phone looks round the sphere.
/// </summary>
public class PanoramaLook : Behaviour
{
    public ICompass? compass;

    /// <summary>Degrees above the horizon the camera looks.</summary>
    public float pitch;

    protected override void OnEnable()
    {
        if (compass is not null)
        {
            compass.enabled = true;
        }
    }

    protected override void LateUpdate() => transform.localRotation = Mathf.Euler(-pitch, compass?.trueHeading ?? 0f, 0f);
}
