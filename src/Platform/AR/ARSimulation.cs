using System.Numerics;
using System.Runtime.CompilerServices;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Platform.AR;

/// <summary>
/// The simulated AR device of one engine: the world around the visitor, the phone's camera in it,
/// the framework's availability and session state (<see cref="ARPlatform"/>) and the reason it does
/// not track. The session component moves it frame by frame; the managers read what the camera
/// sees through <see cref="Sample"/>. In the editor (<see cref="deviceAvailable"/> false) there is
/// no AR device: the session never starts and the managers find nothing.
/// </summary>
public sealed class ARSimulation
{
    private static readonly ConditionalWeakTable<GameEngine, ARSimulation> s_Devices = new();

    private readonly GameEngine m_Engine;
    private ulong m_NextId;
    private ViewSample? m_Sample;
    private int m_SampleFrame = -1;
    private float m_InitElapsed;
    private float m_BadElapsed;
    private float m_GoodElapsed;
    private bool m_HasTracked;

    private ARSimulation(GameEngine engine)
    {
        m_Engine = engine;
        planeDetector = new PlaneDetector(this);
        imageTracking = new ImageTrackingSubsystem(() => engine.Time.frameCount);
    }

    public static ARSimulation For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_Devices.GetValue(engine, static e => new ARSimulation(e));
    }

    public ARWorld world { get; set; } = ARWorld.CreateDefault();

    public ARDeviceCamera camera { get; } = new();

    /// <summary>The framework's availability and session state; the app hands in the one its start-up checked.</summary>
    public ARPlatform platform { get; set; } = new();

    /// <summary>False in the editor: no AR device, so no session, planes, images or camera image.</summary>
    public bool deviceAvailable { get; set; } = true;

    public ARAvailabilityState sessionState => platform.state;

    public NotTrackingReason notTrackingReason { get; private set; }

    public bool isTracking => platform.state == ARAvailabilityState.Tracking;

    /// <summary>Seconds the session initialises before it can track.</summary>
    public float initializeSeconds { get; set; } = 0.5f;

    /// <summary>Seconds of bad conditions before tracking is lost.</summary>
    public float loseSeconds { get; set; } = 0.2f;

    /// <summary>Seconds of good conditions before lost tracking returns.</summary>
    public float recoverSeconds { get; set; } = 0.5f;

    /// <summary>Faster than this (m/s) the camera image blurs and tracking fails with excessive motion.</summary>
    public float maxLinearSpeed { get; set; } = 2.5f;

    /// <summary>Degrees per second above which tracking fails with excessive motion.</summary>
    public float maxAngularSpeed { get; set; } = 240f;

    /// <summary>Below this share of the view showing textured surfaces, tracking fails with insufficient features.</summary>
    public float minFeatureShare { get; set; } = 0.2f;

    /// <summary>Feature points are found on surfaces nearer than this (metres).</summary>
    public float featureRange { get; set; } = 10f;

    /// <summary>Seconds a surface must be seen before it is reported as a plane (with limited tracking).</summary>
    public float detectSeconds { get; set; } = 1f;

    /// <summary>Seconds a surface must be seen before its plane is fully tracked.</summary>
    public float fullTrackingSeconds { get; set; } = 2f;

    /// <summary>Planes grow by cells of this size (metres) as more of them is seen.</summary>
    public float cellSize { get; set; } = 0.25f;

    /// <summary>Sample rays across the view: columns and rows.</summary>
    public (int columns, int rows) sampleGrid { get; set; } = (12, 20);

    internal PlaneDetector planeDetector { get; }

    /// <summary>The device's image tracking (reached through the tracked-image components).</summary>
    public ImageTrackingSubsystem imageTracking { get; }

    /// <summary>The camera's view now, through the phone's screen.</summary>
    public CameraView view => new(camera.position, camera.rotation, FieldOfView: camera.fieldOfView);

    public Vector2 screenSize => UiSystem.For(m_Engine).screenSize;

    public TrackableId NewTrackableId()
    {
        m_NextId++;
        return new TrackableId(0xC17A_0000_0000_0000UL | m_NextId, m_NextId * 0x9E37_79B9_7F4A_7C15UL);
    }

    /// <summary>What the sample rays through the view hit this frame (computed once per frame).</summary>
    public ViewSample Sample()
    {
        var frame = m_Engine.Time.frameCount;
        if (m_Sample is not null && m_SampleFrame == frame)
            return m_Sample;
        m_Sample = ViewSample.Take(world, view, screenSize, sampleGrid, featureRange, frame);
        m_SampleFrame = frame;
        return m_Sample;
    }

    /// <summary>
    /// One frame of the running session: the camera's scripted motion, then availability and
    /// tracking from what it sees and how fast it moves.
    /// </summary>
    internal void StepSession(float deltaTime)
    {
        camera.Step(deltaTime);
        if (!deviceAvailable)
            return;
        switch (platform.state)
        {
            case ARAvailabilityState.Unsupported:
                SetReason(NotTrackingReason.Unsupported);
                return;
            case ARAvailabilityState.Ready:
                platform.SetState(ARAvailabilityState.Initializing);
                SetReason(NotTrackingReason.Initializing);
                m_InitElapsed = 0;
                m_GoodElapsed = 0;
                m_BadElapsed = 0;
                m_HasTracked = false;
                return;
            case ARAvailabilityState.Initializing:
                Initialize(deltaTime, Conditions());
                return;
            case ARAvailabilityState.Tracking:
                Track(deltaTime, Conditions());
                return;
            default:
                // Not checked, being checked or installed: the session waits.
                return;
        }
    }

    /// <summary>The session stops (its component is disabled): the framework is ready again, not tracking.</summary>
    internal void StopSession()
    {
        if (platform.state is ARAvailabilityState.Initializing or ARAvailabilityState.Tracking)
            platform.SetState(ARAvailabilityState.Ready);
        SetReason(NotTrackingReason.None);
    }

    private void Initialize(float deltaTime, NotTrackingReason bad)
    {
        m_InitElapsed += deltaTime;
        if (!m_HasTracked && m_InitElapsed < initializeSeconds)
            return;
        if (bad != NotTrackingReason.None)
        {
            m_GoodElapsed = 0;
            SetReason(bad);
            return;
        }
        m_GoodElapsed += deltaTime;
        if (m_HasTracked && m_GoodElapsed < recoverSeconds)
            return;
        m_HasTracked = true;
        m_BadElapsed = 0;
        SetReason(NotTrackingReason.None);
        platform.SetState(ARAvailabilityState.Tracking);
    }

    private void Track(float deltaTime, NotTrackingReason bad)
    {
        if (bad == NotTrackingReason.None)
        {
            m_BadElapsed = 0;
            return;
        }
        m_BadElapsed += deltaTime;
        if (m_BadElapsed < loseSeconds)
            return;
        m_GoodElapsed = 0;
        m_InitElapsed = 0;
        SetReason(bad);
        platform.SetState(ARAvailabilityState.Initializing);
    }

    private NotTrackingReason Conditions()
    {
        if (camera.linearSpeed > maxLinearSpeed || camera.angularSpeed > maxAngularSpeed)
            return NotTrackingReason.ExcessiveMotion;
        return Sample().featureShare < minFeatureShare ? NotTrackingReason.InsufficientFeatures : NotTrackingReason.None;
    }

    private void SetReason(NotTrackingReason reason) => notTrackingReason = reason;
}
