/*
 * The location dot is tested on a real map rig with a simulated phone. The constructor hangs the
 * indicator under the map, and Walk then moves device time and frames forward together so that
 * fixes arrive. The tests compare the dot's place with the map's own conversion of the same
 * coordinates.
 */
using System.Numerics;
using CityWalk.Engine.Device;
using CityWalk.Platform.Map;

namespace CityWalk.Platform.Tests.Map;

public sealed class UserLocationIndicatorTests : IDisposable
{
    private readonly MapRig m_Rig = new();
    private readonly UserLocationIndicator m_Dot;

    public UserLocationIndicatorTests()
    {
        var go = new CityWalk.Engine.GameObject("UserLocation", m_Rig.Map.transform);
        // The object stays inactive until the map is assigned, so the component never becomes
        // active without one.
        go.SetActive(false);
        m_Dot = go.AddComponent<UserLocationIndicator>();
        m_Dot.map = m_Rig.Map;
        go.SetActive(true);
    }

    [Fact]
    public void The_dot_appears_with_the_first_fix_and_follows_the_phone_and_the_map()
    {
        m_Rig.Host.Step();
        Assert.False(m_Dot.dot!.gameObject.activeInHierarchy);
        Assert.Equal(LocationServiceStatus.Initializing, m_Rig.Device.location.status);

        m_Rig.Device.horizontalAccuracy = 20f;
        m_Rig.Device.SetLocation(52.3740, 4.8940);
        Walk(seconds: 1.5);
        Assert.True(m_Dot.dot.gameObject.activeInHierarchy);
        var root = m_Dot.dot.transform.parent!;
        Assert.Equal(m_Rig.Map.GeoToWorldPosition(52.3740, 4.8940) + new Vector3(0, 2, 0), root.localPosition);

        // The circle spans the accuracy on either side, in map units.
        var circle = m_Dot.accuracyCircle!.rectTransform.sizeDelta.X;
        Assert.Equal(2 * 20f * m_Rig.Map.WorldRelativeScale, circle, 1);

        // No frame runs between the pan and the check, so the dot has to move with the map at
        // once.
        m_Rig.Map.PanBy(new Vector2(50, 0));
        Assert.Equal(m_Rig.Map.GeoToWorldPosition(52.3740, 4.8940) + new Vector3(0, 2, 0), root.localPosition);

        m_Rig.Device.SetLocation(52.3750, 4.8950);
        Walk(seconds: 0.1);
        Assert.Equal(m_Rig.Map.GeoToWorldPosition(52.3750, 4.8950) + new Vector3(0, 2, 0), root.localPosition);
    }

    [Fact]
    public void Without_permission_there_is_no_dot()
    {
        m_Rig.Device.locationEnabledByUser = false;
        // Longer than the 1.5 seconds in which the dot appears in the other test, so its absence
        // means something.
        Walk(seconds: 2);
        Assert.False(m_Dot.dot!.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Steps by 1/60 second, the device before the frame, so that each frame sees the device's
    /// newest state; 1.5 seconds is about 90 frames.
    /// </summary>
    private void Walk(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1.0 / 60)
        {
            m_Rig.Device.Advance(1.0 / 60);
            m_Rig.Host.Step();
        }
    }

    public void Dispose() => m_Rig.Dispose();
}
