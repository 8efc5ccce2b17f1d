using CityWalk.Engine;
using CityWalk.Engine.Device;

/// <summary>
/// Turns the panorama camera with the phone and with drags on the screen: it looks the way the compass
/// says the phone's top edge points, turned further by what the finger dragged, so turning the
/// (simulated) phone or dragging the picture both look round the sphere.
/// </summary>
public class PanoramaLook : Behaviour
{
    public ICompass? compass;

    /// <summary>The screen's drags, shared with the view's tap.</summary>
    public PanoramaDrag? drag;

    /// <summary>Degrees above the horizon the camera looks before any drag.</summary>
    public float pitch;

    // The builder hands the compass over after adding the component, so Start turns it on as well.
    protected override void OnEnable() => EnableCompass();

    protected override void Start() => EnableCompass();

    private void EnableCompass()
    {
        if (compass is not null)
        {
            compass.enabled = true;
        }
    }

    protected override void LateUpdate()
    {
        var yaw = compass?.trueHeading ?? 0f;
        var up = pitch;
        if (drag is not null)
        {
            drag.Track(Input, Time.frameCount);
            yaw += drag.yaw;
            up = Math.Clamp(up + drag.pitch, -drag.pitchLimit, drag.pitchLimit);
        }
        transform.localRotation = Mathf.Euler(-up, Mathf.Repeat(yaw, 360f), 0f);
    }
}
