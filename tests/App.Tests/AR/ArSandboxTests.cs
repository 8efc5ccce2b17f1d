/*
 * Runs the sandbox scene without a display and works it as a user would, through buttons, taps and
 * the slider. Open registers and loads the scene, after which the builder gives access to the rig
 * and the placed models. Each test then moves the simulated camera until planes or the poster are
 * found, because the placement it checks depends on them.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;

namespace CityWalk.App.Tests.AR;

/// <summary>The sandbox scene headless: its buttons place the sample model by each strategy, and the overlay shows the state.</summary>
public class ArSandboxTests
{
    private static (HeadlessHost host, UiDriver ui, ArSandboxSceneBuilder builder) Open()
    {
        var host = new HeadlessHost();
        var device = new DeviceSimulator(screenWidth: 1080, screenHeight: 1920);
        // Set before the scene is built, so its interface is laid out for 1080 x 1920, the size
        // the fixed tap points assume.
        UiSystem.For(host.Engine).screen = device.screen;
        var builder = new ArSandboxSceneBuilder();
        host.Engine.SceneManager.RegisterScene(ArSandboxSceneBuilder.SCENE_NAME, builder.Build);
        host.Engine.SceneManager.LoadSceneAsync(ArSandboxSceneBuilder.SCENE_NAME);
        // Loading is asynchronous; these steps let the scene come up before a test touches it.
        host.Step(2);
        return (host, new UiDriver(host), builder);
    }

    [Fact]
    public void The_overlay_shows_the_lifecycle_and_a_tap_placed_model_can_be_scaled_with_the_slider()
    {
        var (host, ui, builder) = Open();
        var camera = ARSimulation.For(host.Engine).camera;
        camera.TurnBy(0, 45, 1f);
        // Tapping earlier would find no plane, so the test waits for the lifecycle to report one.
        ui.Until(() => builder.rig!.lifecycle.State == ARLifecycleState.PlanesFound, 600);
        var status = ui.Find(ArSandboxSceneBuilder.STATUS);
        Assert.True(ui.IsVisible(ArSandboxSceneBuilder.STATUS), $"status active {status.activeInHierarchy} at {ui.ScreenRect(ArSandboxSceneBuilder.STATUS)}");
        Assert.Contains(ui.DrawnTexts(), t => t.Contains("Lifecycle state: PlanesFound", StringComparison.Ordinal));
        ui.Tap(ArSandbox.TAP);
        Assert.Contains("Tap on a plane to place the model", ui.DrawnTexts());
        // Horizontally centred on the 1080 pixel screen and a little below its middle, where the
        // ray meets a detected plane.
        ui.TapAt(new Vector2(540, 1100));
        ui.Step();
        var model = Assert.Single(builder.sandbox!.placed).GetInstance()!;
        // Compared to three decimals, which means the model stands on the ground and not on a
        // higher plane.
        Assert.Equal(ARSimulation.For(host.Engine).world.groundHeight, model.transform.position.Y, 3);
        Assert.True(ui.IsVisible(ArSandboxSceneBuilder.SLIDER));
        ui.Drag(ArSandboxSceneBuilder.SLIDER, new Vector2(150, 0));
        ui.Step();
        // A loose bound: it proves that the drag enlarged the model without fixing the slider's
        // exact pixel-to-scale ratio.
        Assert.True(model.transform.localScale.X > 1.2f, $"the model's scale is {model.transform.localScale}");
    }

    [Theory]
    [InlineData(ArSandbox.CENTRE, PlacementStrategy.CenterScreen)]
    [InlineData(ArSandbox.RELATIVE, PlacementStrategy.RelativeTransform)]
    public void Each_strategy_button_places_the_sample_model(string button, PlacementStrategy strategy)
    {
        var (host, ui, builder) = Open();
        ARSimulation.For(host.Engine).camera.TurnBy(0, 45, 1f);
        ui.Until(() => builder.rig!.lifecycle.State == ARLifecycleState.PlanesFound, 600);
        ui.Tap(button);
        ui.Step(5);
        // CenterScreen waits for a tap to confirm the spot, while RelativeTransform is placed with
        // no further input.
        if (strategy == PlacementStrategy.CenterScreen)
            ui.TapAt(new Vector2(540, 1100));
        ui.Step(2);
        var p = Assert.Single(builder.sandbox!.placed);
        Assert.Equal(strategy, p.m_PlacementStrategy);
        Assert.True(p.IsPlaced());
    }

    [Fact]
    public void The_poster_button_places_the_model_on_the_harbour_poster_once_the_camera_sees_it()
    {
        var (host, ui, builder) = Open();
        var simulation = ARSimulation.For(host.Engine);
        var poster = simulation.world.posters.First(p => p.name == ArSandbox.POSTER_NAME);
        // Pressed before the camera has seen the poster, so the request has to stay open; the hint
        // checked next shows that it does.
        ui.Tap(ArSandbox.POSTER);
        Assert.Contains("Look at the harbour poster", ui.DrawnTexts());
        simulation.camera.TurnBy(0, 30);
        ui.Until(() => simulation.isTracking);
        // Goes 2.5 metres out along the poster's up axis and slightly down, then looks back, so
        // the poster is viewed almost head-on.
        simulation.camera.MoveTo(poster.pose.position + poster.pose.up * 2.5f + new Vector3(0, -0.1f, 0), 2f);
        simulation.camera.LookAt(poster.pose.position, 0.5f);
        // Single also fails if the button made no entry or more than one.
        ui.Until(() => builder.sandbox!.placed.Single().IsPlaced(), 300);
        var model = builder.sandbox!.placed.Single().GetInstance()!;
        Assert.True(Vector3.Distance(poster.pose.position, model.transform.position) < 1e-3f, $"the model is at {model.transform.position}");
    }
}
