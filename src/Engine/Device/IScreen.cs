namespace CityWalk.Engine.Device;

public interface IScreen
{
    /// <summary>Pixels across in the current orientation.</summary>
    int width { get; }

    /// <summary>Pixels down in the current orientation.</summary>
    int height { get; }

    /// <summary>Seconds of inactivity before the screen dims, or a <see cref="SleepTimeout"/> value.</summary>
    int sleepTimeout { get; set; }

    bool autorotateToPortrait { get; set; }
    bool autorotateToPortraitUpsideDown { get; set; }
    bool autorotateToLandscapeLeft { get; set; }
    bool autorotateToLandscapeRight { get; set; }

    /// <summary>The requested orientation: a fixed one, or <see cref="ScreenOrientation.AutoRotation"/>.</summary>
    ScreenOrientation orientation { get; set; }

    /// <summary>The orientation the screen is in now; never <see cref="ScreenOrientation.AutoRotation"/>.</summary>
    ScreenOrientation currentOrientation { get; }
}
