/*
 * Drives the simulator's keyboard shortcuts and mouse placement directly, with no window, and
 * reads the effect from the DeviceSimulator behind them. Make gives each test a fresh simulator
 * with a 540 x 960 screen. Handle takes a key with its Alt and Shift state and returns whether the
 * simulator used it, so false means that the key is left to the app.
 */
using CityWalk.Engine.Device;
using CityWalk.Engine.Input;
using CityWalk.Engine.Raylib;

namespace CityWalk.Window.Tests;

public class SimulatorControlsTests
{
    private static SimulatorControls Make()
    {
        var sim = new DeviceSimulator();
        sim.SetScreenSize(540, 960);
        return new SimulatorControls(sim);
    }

    [Fact]
    public void F5WalksThePathOfTheAppFromWhereThePhoneIsWithNoiseFromTheAccuracy()
    {
        var c = Make();
        var target = new GeoPoint(51.9560, 5.6200);
        // The source gives only the points ahead; the phone's own position must be put in front of
        // them.
        c.walkSource = () => [target];
        c.Simulator.horizontalAccuracy = 15;
        Assert.True(c.Handle(Key.F5, alt: false, shift: false));
        var walk = c.Simulator.walk!;
        Assert.Equal([DeviceSimulator.DefaultPosition, target], walk.path);
        // The noise is half the accuracy: 15 m gives 7.5 m.
        Assert.Equal(7.5, walk.noiseMeters);

        // This call ends the first walk. The next one starts a new walk, and with no path from the
        // app it has to fall back to the built-in track.
        c.ToggleWalk();
        c.walkSource = () => null;
        c.ToggleWalk();
        Assert.Equal(c.Track, c.Simulator.walk!.path);
    }

    [Fact]
    public void AltRightClickOnTheMapPutsThePhoneThereAndEndsAWalk()
    {
        var c = Make();
        // No screenToGeo is set yet, so there is no map to place the phone on.
        Assert.False(c.PlacePhoneAt(new System.Numerics.Vector2(10, 10)));
        // Stands in for a map covering the top 100 pixels: y = 10 gives a position, y = 500 gives
        // null and the placement is refused.
        c.screenToGeo = p => p.Y < 100 ? new GeoPoint(51.96, 5.63) : null;
        c.ToggleWalk();
        Assert.True(c.PlacePhoneAt(new System.Numerics.Vector2(10, 10)));
        Assert.Null(c.Simulator.walk);
        Assert.Equal(new GeoPoint(51.96, 5.63), c.Simulator.position);
        Assert.False(c.PlacePhoneAt(new System.Numerics.Vector2(10, 500)));
    }

    [Fact]
    public void NetworkCyclesThroughNoneMobileAndWifi()
    {
        var c = Make();
        // Fixes the starting point of the cycle, so the third press comes back to it.
        c.SetNetwork(NetworkReachability.NotReachable);
        var seen = new List<NetworkReachability>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(c.Handle(Key.F2, alt: false, shift: false));
            seen.Add(c.Simulator.network.internetReachability);
        }
        Assert.Equal([NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.NotReachable], seen);
    }

    [Fact]
    public void TurningThePhoneSwapsTheScreen()
    {
        var c = Make();
        c.Handle(Key.F3, false, false);
        Assert.Equal(DeviceOrientation.LandscapeLeft, c.Simulator.deviceOrientation.orientation);
        Assert.Equal((960, 540), (c.Simulator.screen.width, c.Simulator.screen.height));
        // A second press turns the phone back, so width and height swap again.
        c.Handle(Key.F3, false, false);
        Assert.Equal((540, 960), (c.Simulator.screen.width, c.Simulator.screen.height));
    }

    /// <summary>
    /// A step is 10 m, or 100 m with Shift; south and west are negative.
    /// </summary>
    [Theory]
    [InlineData(Key.Up, false, 10.0, 0.0)]
    [InlineData(Key.Down, false, -10.0, 0.0)]
    [InlineData(Key.Right, false, 0.0, 10.0)]
    [InlineData(Key.Left, true, 0.0, -100.0)]
    public void AltArrowsMoveThePhone(Key key, bool shift, double north, double east)
    {
        var c = Make();
        var start = c.Simulator.position;
        Assert.True(c.Handle(key, alt: true, shift: shift));
        var expected = Geodesy.Offset(start, north, east);
        Assert.True(Geodesy.DistanceMeters(expected, c.Simulator.position) < 0.01);
    }

    [Fact]
    public void PlainArrowsAndLettersStayWithTheApp()
    {
        var c = Make();
        var start = c.Simulator.position;
        Assert.False(c.Handle(Key.Up, alt: false, shift: false));
        Assert.False(c.Handle(Key.Q, alt: false, shift: false));
        Assert.Equal(start, c.Simulator.position);
        // IsReserved must agree with Handle: Q belongs to the simulator only together with Alt, F5
        // also without it.
        Assert.False(SimulatorControls.IsReserved(Key.Q, alt: false));
        Assert.True(SimulatorControls.IsReserved(Key.Q, alt: true));
        Assert.True(SimulatorControls.IsReserved(Key.F5, alt: false));
    }

    [Fact]
    public void HeadingTurnsAndWraps()
    {
        var c = Make();
        c.Handle(Key.Q, alt: true, shift: false);
        // Each press turns by 15 degrees: from 0 down to 345, then up through 360, which is 0
        // again, to 15.
        Assert.Equal(345f, c.Simulator.heading, 3);
        c.Handle(Key.E, alt: true, shift: false);
        c.Handle(Key.E, alt: true, shift: false);
        Assert.Equal(15f, c.Simulator.heading, 3);
    }

    [Fact]
    public void CameraPermissionAndAccuracyToggle()
    {
        var c = Make();
        var granted = c.Simulator.cameraPermission.isGranted;
        c.Handle(Key.F4, false, false);
        Assert.NotEqual(granted, c.Simulator.cameraPermission.isGranted);
        c.Handle(Key.F8, false, false);
        Assert.Equal(15f, c.Simulator.horizontalAccuracy);
    }

    [Fact]
    public void AFasterWalkCarriesOnFromWhereThePhoneIs()
    {
        var c = Make();
        c.Handle(Key.F5, false, false);
        Assert.True(c.IsWalking);
        // Moves the simulated time on at once, with no real waiting.
        c.Simulator.Advance(20);
        var here = c.Simulator.position;
        var slowSpeed = c.WalkSpeed;

        c.Handle(Key.F7, false, false);
        Assert.True(c.WalkSpeed > slowSpeed);
        Assert.True(c.IsWalking);
        // F7 replaces the running walk by a faster one. Its path must begin at the phone's
        // position, within half a metre, or the phone would jump.
        Assert.True(Geodesy.DistanceMeters(here, c.Simulator.walk!.path[0]) < 0.5, "the new walk does not start where the phone was");
        // The part already walked must be gone, so the new path is more than 20 shorter than the
        // full demo track.
        Assert.True(c.Simulator.walk.length < new ScriptedWalk(SimulatorControls.DemoTrack, 1).length - 20, "the new walk repeats the part already walked");

        c.Handle(Key.F5, false, false);
        Assert.False(c.IsWalking);
    }

    [Fact]
    public void EveryShortcutHasADistinctKeyCombination()
    {
        // Tuples compare by value, so two shortcuts with the same key, Alt and Shift would fall
        // together in Distinct.
        var combos = SimulatorControls.Shortcuts.Select(s => (s.Key, s.Alt, s.Shift)).ToList();
        Assert.Equal(combos.Count, combos.Distinct().Count());
    }
}
