using System.Numerics;

namespace CityWalk.Engine.Device;

/// <summary>The device's compass. Readings are zero while it is not enabled.</summary>
public interface ICompass
{
    bool enabled { get; set; }

    /// <summary>Degrees from geographic north, [0, 360).</summary>
    float trueHeading { get; }

    /// <summary>Degrees from magnetic north, [0, 360).</summary>
    float magneticHeading { get; }

    /// <summary>The geomagnetic field in the device's axes (x right, y up the screen, z out of the screen), microtesla.</summary>
    Vector3 rawVector { get; }

    /// <summary>Estimated error of the heading, degrees.</summary>
    float headingAccuracy { get; }

    /// <summary>Time of the reading, seconds since 1970-01-01 UTC.</summary>
    double timestamp { get; }
}
