namespace CityWalk.Engine.Device;

/// <summary>
/// The simulated phone: one object holds its state (position, heading, orientation, network,
/// screen, permissions) and serves it through the device interfaces. The window's simulator
/// panel, keyboard shortcuts, scripted walks and tests all drive this same object. Time moves
/// only through <see cref="Advance"/>, which the frame loop calls with each frame's time, so a
/// test speaks in simulated seconds and never waits. Main thread only.
/// </summary>
public sealed class DeviceSimulator
{
    /// <summary>The market square of the demo town: where a fresh simulator stands.</summary>
    public static readonly GeoPoint DefaultPosition = new(51.9550, 5.6200);

    /// <summary>2026-01-01 00:00 UTC, so that fix times are the same on every run unless a host passes the real time.</summary>
    public const double DefaultStartTimestamp = 1_767_225_600;

    /// <summary>A walk step is due when simulator time is this close to it, so 60 steps of 1/60 s make one second.</summary>
    private const double TimeEpsilon = 1e-9;

    private readonly SimulatedLocationService m_Location;
    private readonly SimulatedCompass m_Compass;
    private readonly SimulatedDeviceOrientation m_Orientation = new();
    private readonly SimulatedNetworkReachability m_Network = new();
    private readonly SimulatedScreen m_Screen;
    private readonly SimulatedCameraPermission m_Camera = new();
    private readonly SimulatedUrlOpener m_UrlOpener = new();
    private readonly SimulatedShareSheet m_ShareSheet = new();
    private readonly double m_StartTimestamp;
    private bool m_LocationEnabledByUser = true;
    private ScriptedWalk? m_Walk;
    private double m_WalkStart;
    private int m_NextWalkFix;

    public DeviceSimulator(GeoPoint? startPosition = null, double startTimestamp = DefaultStartTimestamp,
        int screenWidth = 1080, int screenHeight = 1920)
    {
        m_StartTimestamp = startTimestamp;
        m_Location = new SimulatedLocationService(this);
        m_Compass = new SimulatedCompass(this);
        m_Screen = new SimulatedScreen(m_Orientation, screenWidth, screenHeight);
        position = startPosition ?? DefaultPosition;
        lastFix = MakeFix(position);
    }

    public ILocationService location => m_Location;
    public ICompass compass => m_Compass;
    public IDeviceOrientation deviceOrientation => m_Orientation;
    public INetworkReachability network => m_Network;
    public IScreen screen => m_Screen;
    public ICameraPermission cameraPermission => m_Camera;
    public IUrlOpener urlOpener => m_UrlOpener;
    public IShareSheet shareSheet => m_ShareSheet;

    /// <summary>Simulated seconds since the simulator was made.</summary>
    public double time { get; private set; }

    /// <summary>Wall time of the simulated phone, seconds since 1970-01-01 UTC.</summary>
    public double timestamp => m_StartTimestamp + time;

    /// <summary>Where the phone really is (no GPS noise).</summary>
    public GeoPoint position { get; private set; }

    /// <summary>The most recent fix the GPS produced, noise included (delivered or not).</summary>
    public LocationInfo lastFix { get; private set; }

    public double altitude { get; set; }

    private float m_HorizontalAccuracy = 5f;

    /// <summary>
    /// Accuracy the GPS reports for exact fixes, metres. A change is reported at once with a fix at
    /// the same place (outside a walk, whose next fix is at most a second away), as a GPS does when
    /// its reception changes while the phone stands still.
    /// </summary>
    public float horizontalAccuracy
    {
        get => m_HorizontalAccuracy;
        set
        {
            if (value == m_HorizontalAccuracy)
            {
                return;
            }
            m_HorizontalAccuracy = value;
            if (m_Walk is null)
            {
                lastFix = lastFix with { horizontalAccuracy = value, timestamp = timestamp };
                m_Location.Offer(lastFix, always: true);
            }
        }
    }

    public float verticalAccuracy { get; set; } = 8f;

    /// <summary>Seconds a started location service stays Initializing before its first fix.</summary>
    public double locationStartupSeconds { get; set; } = 1.0;

    public bool locationEnabledByUser
    {
        get => m_LocationEnabledByUser;
        set
        {
            m_LocationEnabledByUser = value;
            if (!value)
            {
                m_Location.Disabled();
            }
        }
    }

    /// <summary>True heading of the phone's top edge, degrees.</summary>
    public float heading { get; private set; }

    /// <summary>Magnetic declination (true minus magnetic heading), degrees.</summary>
    public float magneticDeclination { get; set; } = 2f;

    /// <summary>Angle of the field below the horizon, degrees.</summary>
    public float magneticInclination { get; set; } = 67f;

    /// <summary>Total field strength, microtesla; raise it to simulate interference.</summary>
    public float magneticFieldStrength { get; set; } = 49f;

    public float headingAccuracy { get; set; } = 5f;

    /// <summary>How the simulated user answers the next camera permission request.</summary>
    public PermissionAnswer cameraPermissionAnswer { get; set; } = PermissionAnswer.Grant;

    /// <summary>How many times the app asked for the camera permission.</summary>
    public int cameraPermissionRequestCount => m_Camera.requestCount;

    /// <summary>URLs the app opened in the system, in order.</summary>
    public IReadOnlyList<string> openedUrls => m_UrlOpener.opened;

    /// <summary>Shares the app made, in order.</summary>
    public IReadOnlyList<ShareRecord> shares => m_ShareSheet.shares;

    /// <summary>The walk in progress, if any.</summary>
    public ScriptedWalk? walk => m_Walk;

    /// <summary>Raised when a walk has delivered its last fix.</summary>
    public event Action<ScriptedWalk>? walkFinished;

    /// <summary>Moves the phone at once (ending a walk); a running location service gets the fix whatever its update distance.</summary>
    public void SetLocation(double latitude, double longitude)
    {
        m_Walk = null;
        Produce(new GeoPoint(latitude, longitude), noise: (0, 0), accuracy: horizontalAccuracy, always: true);
    }

    public void SetHeading(float trueHeading) => heading = (float)Geodesy.NormalizeDegrees(trueHeading);

    public void SetNetwork(NetworkReachability reachability) => m_Network.Set(reachability);

    public void SetOrientation(DeviceOrientation orientation) => m_Orientation.Set(orientation);

    /// <summary>Screen size in pixels when held upright.</summary>
    public void SetScreenSize(int portraitWidth, int portraitHeight) => m_Screen.SetPortraitSize(portraitWidth, portraitHeight);

    public void SetCameraPermission(bool granted) => m_Camera.isGranted = granted;

    /// <summary>Answers a pending camera request (for <see cref="PermissionAnswer.Manual"/>).</summary>
    public void AnswerCameraPermission(bool granted) => m_Camera.Answer(granted);

    /// <summary>
    /// Starts <paramref name="scriptedWalk"/> from its first point now. A fix is produced at once
    /// and then once per simulated second until the one that reaches the last point.
    /// </summary>
    public void StartWalk(ScriptedWalk scriptedWalk)
    {
        ArgumentNullException.ThrowIfNull(scriptedWalk);
        scriptedWalk.RestartNoise();
        m_Walk = scriptedWalk;
        m_WalkStart = time;
        m_NextWalkFix = 0;
        WalkStep();
    }

    public void StopWalk() => m_Walk = null;

    /// <summary>Moves simulated time forward, producing the fixes and answers that fall due, in time order.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time moves forward by a finite amount.");
        }
        if (m_Camera.isRequestPending && cameraPermissionAnswer != PermissionAnswer.Manual)
        {
            m_Camera.Answer(cameraPermissionAnswer == PermissionAnswer.Grant);
        }
        var end = time + seconds;
        while (true)
        {
            double? walkDue = m_Walk is null ? null : m_WalkStart + m_NextWalkFix;
            var readyDue = m_Location.readyAt;
            var next = Min(walkDue, readyDue);
            if (next is not { } due || due > end + TimeEpsilon)
            {
                break;
            }
            time = Math.Max(time, due);
            if (readyDue is { } ready && ready <= due)
            {
                m_Location.BecomeReady(lastFix with { timestamp = timestamp });
            }
            else
            {
                WalkStep();
            }
        }
        time = Math.Max(time, end);
    }

    private void WalkStep()
    {
        var current = m_Walk!;
        var elapsed = (double)m_NextWalkFix;
        m_NextWalkFix++;
        if (current.headingFollowsPath && current.HeadingAt(elapsed) is { } walkingDirection)
        {
            SetHeading((float)walkingDirection);
        }
        var accuracy = current.noiseMeters > 0 ? (float)current.noiseMeters : horizontalAccuracy;
        Produce(current.PositionAt(elapsed), current.NextNoise(), accuracy, always: false);
        if (elapsed >= current.duration)
        {
            m_Walk = null;
            walkFinished?.Invoke(current);
        }
    }

    private void Produce(GeoPoint truePosition, (double north, double east) noise, float accuracy, bool always)
    {
        position = truePosition;
        var measured = Geodesy.Offset(truePosition, noise.north, noise.east);
        lastFix = MakeFix(measured) with { horizontalAccuracy = accuracy };
        m_Location.Offer(lastFix, always);
    }

    private LocationInfo MakeFix(GeoPoint at) =>
        new(at.latitude, at.longitude, altitude, horizontalAccuracy, verticalAccuracy, timestamp);

    private static double? Min(double? a, double? b) => a is null ? b : b is null ? a : Math.Min(a.Value, b.Value);
}
