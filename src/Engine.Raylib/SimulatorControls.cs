using CityWalk.Engine.Device;
using CityWalk.Engine.Input;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// What the simulator panel's buttons and the keyboard shortcuts do to the <see cref="DeviceSimulator"/>.
/// Shortcuts use function keys and Alt, so that typing into the app's text fields never changes the
/// phone. No raylib here, so it is testable without a window.
/// </summary>
public sealed class SimulatorControls
{
    public const double StepMeters = 10;
    public const double LongStepMeters = 100;
    public const float TurnDegrees = 15f;
    public static readonly double[] Speeds = [0.7, 1.4, 3, 6, 12, 25];
    public static readonly float[] Accuracies = [5f, 15f, 50f, 150f];

    /// <summary>A loop round the market square of the demo town, for walking without a route.</summary>
    public static readonly IReadOnlyList<GeoPoint> DemoTrack =
    [
        new(51.9550, 5.6200), new(51.9557, 5.6208), new(51.9564, 5.6196),
        new(51.9559, 5.6180), new(51.9548, 5.6184), new(51.9550, 5.6200),
    ];

    private static readonly DeviceOrientation[] s_Turns =
        [DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft, DeviceOrientation.PortraitUpsideDown, DeviceOrientation.LandscapeRight];

    private int m_Speed = 1;
    private IReadOnlyList<GeoPoint> m_Track = DemoTrack;

    public SimulatorControls(DeviceSimulator simulator)
    {
        Simulator = simulator ?? throw new ArgumentNullException(nameof(simulator));
    }

    public DeviceSimulator Simulator { get; }

    /// <summary>The track a walk follows; the app may set the route being walked.</summary>
    public IReadOnlyList<GeoPoint> Track
    {
        get => m_Track;
        set => m_Track = value is { Count: > 0 } ? value : throw new ArgumentException("A track needs at least one point.", nameof(value));
    }

    public double WalkSpeed => Speeds[m_Speed];

    public bool IsWalking => Simulator.walk is not null;

    /// <summary>Whether the log view beside the phone is shown.</summary>
    public bool ShowLog { get; set; } = true;

    /// <summary>Set by the screenshot shortcut; the host takes the picture and clears it.</summary>
    public bool ScreenshotRequested { get; set; }

    public static IReadOnlyList<SimulatorShortcut> Shortcuts { get; } =
    [
        new(Key.F2, false, false, "F2", "network: none → mobile → Wi-Fi", c => c.CycleNetwork()),
        new(Key.F3, false, false, "F3", "turn the phone (portrait → landscape → …)", c => c.RotateOrientation()),
        new(Key.F4, false, false, "F4", "camera permission granted / denied", c => c.ToggleCameraPermission()),
        new(Key.F5, false, false, "F5", "start / stop walking the track", c => c.ToggleWalk()),
        new(Key.F6, false, false, "F6", "walk slower", c => c.ChangeSpeed(-1)),
        new(Key.F7, false, false, "F7", "walk faster", c => c.ChangeSpeed(+1)),
        new(Key.F8, false, false, "F8", "GPS accuracy 5 → 15 → 50 → 150 m", c => c.CycleAccuracy()),
        new(Key.F9, false, false, "F9", "save a screenshot of the phone", c => c.ScreenshotRequested = true),
        new(Key.F10, false, false, "F10", "show / hide the log", c => c.ShowLog = !c.ShowLog),
        new(Key.Up, true, false, "Alt+↑", "move the phone 10 m north", c => c.Move(StepMeters, 0)),
        new(Key.Down, true, false, "Alt+↓", "move the phone 10 m south", c => c.Move(-StepMeters, 0)),
        new(Key.Right, true, false, "Alt+→", "move the phone 10 m east", c => c.Move(0, StepMeters)),
        new(Key.Left, true, false, "Alt+←", "move the phone 10 m west", c => c.Move(0, -StepMeters)),
        new(Key.Up, true, true, "Alt+Shift+↑", "move the phone 100 m north", c => c.Move(LongStepMeters, 0)),
        new(Key.Down, true, true, "Alt+Shift+↓", "move the phone 100 m south", c => c.Move(-LongStepMeters, 0)),
        new(Key.Right, true, true, "Alt+Shift+→", "move the phone 100 m east", c => c.Move(0, LongStepMeters)),
        new(Key.Left, true, true, "Alt+Shift+←", "move the phone 100 m west", c => c.Move(0, -LongStepMeters)),
        new(Key.Q, true, false, "Alt+Q", "turn the compass heading 15° left", c => c.Turn(-TurnDegrees)),
        new(Key.E, true, false, "Alt+E", "turn the compass heading 15° right", c => c.Turn(TurnDegrees)),
    ];

    /// <summary>Runs the shortcut for the key press, if there is one; true when the key was the simulator's.</summary>
    public bool Handle(Key key, bool alt, bool shift)
    {
        var shortcut = Shortcuts.FirstOrDefault(s => s.Key == key && s.Alt == alt && (s.Shift == shift || !s.Alt));
        if (shortcut is null)
        {
            return false;
        }
        shortcut.Run(this);
        return true;
    }

    /// <summary>Keys the app must not see while the given modifiers are held.</summary>
    public static bool IsReserved(Key key, bool alt) =>
        Shortcuts.Any(s => s.Key == key && (!s.Alt || alt));

    public void CycleNetwork() => Simulator.SetNetwork(Simulator.network.internetReachability switch
    {
        NetworkReachability.NotReachable => NetworkReachability.ReachableViaCarrierDataNetwork,
        NetworkReachability.ReachableViaCarrierDataNetwork => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => NetworkReachability.NotReachable,
    });

    public void RotateOrientation()
    {
        var index = Array.IndexOf(s_Turns, Simulator.deviceOrientation.orientation);
        Simulator.SetOrientation(s_Turns[(index + 1) % s_Turns.Length]);
    }

    public void ToggleCameraPermission() => Simulator.SetCameraPermission(!Simulator.cameraPermission.isGranted);

    /// <summary>The place on the map under a point of the phone's screen (pixels, y down); none where no map is shown.</summary>
    public Func<System.Numerics.Vector2, GeoPoint?>? screenToGeo { get; set; }

    /// <summary>Alt + right-click on the phone's map: the phone is there at once (a walk under way ends).</summary>
    public bool PlacePhoneAt(System.Numerics.Vector2 screenPoint)
    {
        if (screenToGeo?.Invoke(screenPoint) is not { } place)
        {
            return false;
        }
        Simulator.StopWalk();
        Simulator.SetLocation(place.latitude, place.longitude);
        return true;
    }

    /// <summary>The path the app wants walked (the started route, a GPX track); none walks <see cref="Track"/>.</summary>
    public Func<IReadOnlyList<GeoPoint>?>? walkSource { get; set; }

    /// <summary>
    /// Starts or stops a walk. A path of the app starts where the phone is; its fixes scatter by half
    /// the GPS accuracy setting (per axis) and the heading follows the walk.
    /// </summary>
    public void ToggleWalk()
    {
        if (IsWalking)
        {
            Simulator.StopWalk();
        }
        else if (walkSource?.Invoke() is { Count: > 0 } path)
        {
            Simulator.StartWalk(new ScriptedWalk([Simulator.position, .. path], WalkSpeed, Simulator.horizontalAccuracy / 2));
        }
        else
        {
            Simulator.StartWalk(new ScriptedWalk(Track, WalkSpeed));
        }
    }

    /// <summary>Changes the walking speed; a walk under way carries on from where the phone is, at the new speed.</summary>
    public void ChangeSpeed(int steps)
    {
        var next = Math.Clamp(m_Speed + steps, 0, Speeds.Length - 1);
        if (next == m_Speed)
        {
            return;
        }
        m_Speed = next;
        if (Simulator.walk is { } walk)
        {
            Simulator.StartWalk(new ScriptedWalk(RemainingPath(walk), WalkSpeed, walk.noiseMeters, walk.seed, walk.headingFollowsPath));
        }
    }

    public void CycleAccuracy()
    {
        var index = Array.IndexOf(Accuracies, Simulator.horizontalAccuracy);
        Simulator.horizontalAccuracy = Accuracies[(index + 1) % Accuracies.Length];
    }

    public void Move(double northMeters, double eastMeters)
    {
        var to = Geodesy.Offset(Simulator.position, northMeters, eastMeters);
        Simulator.SetLocation(to.latitude, to.longitude);
    }

    public void Turn(float degrees) => Simulator.SetHeading(Simulator.heading + degrees);

    public void SetNetwork(NetworkReachability reachability) => Simulator.SetNetwork(reachability);

    // The walk's points still ahead of the phone, starting at where it is now.
    private IReadOnlyList<GeoPoint> RemainingPath(ScriptedWalk walk)
    {
        var here = Simulator.position;
        var points = walk.path;
        var walked = 0.0;
        var travelled = Travelled(walk, here);
        var rest = new List<GeoPoint> { here };
        for (var i = 1; i < points.Count; i++)
        {
            walked += Geodesy.DistanceMeters(points[i - 1], points[i]);
            if (walked > travelled + 0.01)
            {
                rest.Add(points[i]);
            }
        }
        return rest;
    }

    // How far along the walk's path the phone is: the path position nearest to it, sampled each metre.
    private static double Travelled(ScriptedWalk walk, GeoPoint here)
    {
        var best = 0.0;
        var bestDistance = double.MaxValue;
        for (var d = 0.0; d <= walk.length; d += 1.0)
        {
            var distance = Geodesy.DistanceMeters(walk.PositionAt(d / walk.speed), here);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = d;
            }
        }
        return best;
    }
}
