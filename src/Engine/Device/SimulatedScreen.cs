/*
 * Derives width and height from one stored portrait size and the current orientation. The
 * orientation setter applies a fixed value at once, while AutoRotation goes through Follow, which
 * also runs whenever the device raises orientationChanged and consults the autorotate flags at
 * that moment.
 */
namespace CityWalk.Engine.Device;

/// <summary>
/// The screen of the simulated phone. With <see cref="ScreenOrientation.AutoRotation"/> it turns
/// with the device into the orientations whose flag allows it; face up, face down and unknown
/// leave it as it is.
/// </summary>
internal sealed class SimulatedScreen : IScreen
{
    private readonly SimulatedDeviceOrientation m_Device;
    /// <summary>
    /// The requested mode, which may be AutoRotation; currentOrientation holds the resolved one and
    /// is never AutoRotation.
    /// </summary>
    private ScreenOrientation m_Orientation = ScreenOrientation.AutoRotation;
    private int m_PortraitWidth;
    private int m_PortraitHeight;

    public SimulatedScreen(SimulatedDeviceOrientation device, int portraitWidth, int portraitHeight)
    {
        m_Device = device;
        SetPortraitSize(portraitWidth, portraitHeight);
        // Only later changes are followed: the screen starts in Portrait even when the device is
        // already turned.
        m_Device.orientationChanged += _ => Follow();
    }

    /// <summary>
    /// A portrait size of 1080 by 1920 reads as width 1920 and height 1080 in landscape.
    /// </summary>
    public int width => IsLandscape ? m_PortraitHeight : m_PortraitWidth;

    public int height => IsLandscape ? m_PortraitWidth : m_PortraitHeight;

    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>
    /// Changing a flag does not turn the screen by itself; it counts from the next Follow.
    /// </summary>
    public bool autorotateToPortrait { get; set; } = true;
    public bool autorotateToPortraitUpsideDown { get; set; } = true;
    public bool autorotateToLandscapeLeft { get; set; } = true;
    public bool autorotateToLandscapeRight { get; set; } = true;

    public ScreenOrientation orientation
    {
        get => m_Orientation;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a screen orientation.");
            }
            m_Orientation = value;
            if (value == ScreenOrientation.AutoRotation)
            {
                Follow();
            }
            else
            {
                currentOrientation = value;
            }
        }
    }

    public ScreenOrientation currentOrientation { get; private set; } = ScreenOrientation.Portrait;

    private bool IsLandscape => currentOrientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    internal void SetPortraitSize(int portraitWidth, int portraitHeight)
    {
        // Both sizes are checked before either is stored, so a rejected call leaves the old size
        // intact.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(portraitWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(portraitHeight);
        m_PortraitWidth = portraitWidth;
        m_PortraitHeight = portraitHeight;
    }

    private void Follow()
    {
        if (m_Orientation != ScreenOrientation.AutoRotation)
        {
            return;
        }
        // A turn whose flag is off gives null, as do the flat and unknown orientations, and null
        // keeps the current orientation.
        ScreenOrientation? target = m_Device.orientation switch
        {
            DeviceOrientation.Portrait when autorotateToPortrait => ScreenOrientation.Portrait,
            DeviceOrientation.PortraitUpsideDown when autorotateToPortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
            DeviceOrientation.LandscapeLeft when autorotateToLandscapeLeft => ScreenOrientation.LandscapeLeft,
            DeviceOrientation.LandscapeRight when autorotateToLandscapeRight => ScreenOrientation.LandscapeRight,
            _ => null,
        };
        if (target is { } next)
        {
            currentOrientation = next;
        }
    }
}
