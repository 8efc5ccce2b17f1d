/*
 * Checks that MouseDownResponder raises its event for a press on a UI rectangle and for a press on
 * a collider in the 3D scene. Each test sets up its own way of hitting things: a canvas with a
 * screen size and a UiDriver, or a camera ray handed to Physics. Pointer input is queued on the
 * host first and takes effect when the driver or the host steps.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Physics;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;

namespace CityWalk.App.Tests.Events;

public class MouseDownResponderTests
{
    private readonly EventFixture m_Fixture = new();

    [Fact]
    public void APressOnTheUiRectangleRaisesTheEventOnceOnThePress()
    {
        var ui = UiSystem.For(m_Fixture.Host.Engine);
        ui.screenSize = new Vector2(400, 800);
        var canvas = UiFactory.CreateCanvas(m_Fixture.Host.Engine);
        var marker = UiFactory.CreateImage(canvas.transform, "Marker", Color32.White, new Vector2(100, 100));
        var presses = 0;
        marker.gameObject.AddComponent<MouseDownResponder>().m_OnMouseDown.AddListener(() => presses++);
        var driver = new UiDriver(m_Fixture.Host);

        // The middle of the 400 by 800 screen, where the marker lies. The count is checked before
        // the release to show that the press itself raises the event.
        m_Fixture.Host.Input.PointerDown(new Vector2(200, 400));
        driver.Step();
        Assert.Equal(1, presses);
        m_Fixture.Host.Input.PointerUp(new Vector2(200, 400));
        driver.Step();
        // This tap falls outside the 100 by 100 marker, so the count must stay at 1.
        driver.TapAt(new Vector2(10, 10));

        Assert.Equal(1, presses);
    }

    [Fact]
    public void APressOnACollidersScreenRayRaisesTheEventOfTheNearestOnly()
    {
        var engine = m_Fixture.Host.Engine;
        var camera = CameraView.LookAt(new Vector3(0, 0, 10), Vector3.Zero);
        // Physics needs this function to turn a screen point into a ray; the camera stands at z =
        // 10 and looks at the origin.
        Physics.For(engine).screenPointToRay = p => camera.ScreenPointToRay(p, 400, 800);
        var log = new List<string>();
        // Both boxes lie on the ray through the screen centre. The one at z = 2 is 8 units from
        // the camera and hides the one at z = -2, which is 12 away.
        foreach (var (name, z) in new[] { ("Near", 2f), ("Far", -2f) })
        {
            var obj = engine.CreateGameObject(name);
            obj.transform.position = new Vector3(0, 0, z);
            obj.AddComponent<BoxCollider>();
            obj.AddComponent<MouseDownResponder>().m_OnMouseDown.AddListener(() => log.Add(name));
        }

        m_Fixture.Host.Input.Tap(new Vector2(200, 400));
        m_Fixture.Host.Step(2);
        // A tap near the corner sends a ray past both boxes and must add nothing to the log.
        m_Fixture.Host.Input.Tap(new Vector2(20, 20));
        m_Fixture.Host.Step(2);

        Assert.Equal(["Near"], log);
    }
}
