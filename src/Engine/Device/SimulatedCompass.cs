using System.Numerics;

namespace CityWalk.Engine.Device;

/// <summary>The compass of the simulated phone, held flat: the field is computed from the heading.</summary>
internal sealed class SimulatedCompass : ICompass
{
    private readonly DeviceSimulator m_Device;

    public SimulatedCompass(DeviceSimulator device) => m_Device = device;

    public bool enabled { get; set; }

    public float trueHeading => enabled ? m_Device.heading : 0f;

    public float magneticHeading =>
        enabled ? (float)Geodesy.NormalizeDegrees(m_Device.heading - m_Device.magneticDeclination) : 0f;

    public Vector3 rawVector
    {
        get
        {
            if (!enabled)
            {
                return Vector3.Zero;
            }
            // Magnetic north seen from a flat phone whose top points at the magnetic heading,
            // with the field dipping below the horizon by the inclination.
            var heading = magneticHeading * Math.PI / 180.0;
            var dip = m_Device.magneticInclination * Math.PI / 180.0;
            var strength = m_Device.magneticFieldStrength;
            var horizontal = strength * Math.Cos(dip);
            return new Vector3(
                (float)(-horizontal * Math.Sin(heading)),
                (float)(horizontal * Math.Cos(heading)),
                (float)(-strength * Math.Sin(dip)));
        }
    }

    public float headingAccuracy => enabled ? m_Device.headingAccuracy : 0f;

    public double timestamp => enabled ? m_Device.timestamp : 0;
}
