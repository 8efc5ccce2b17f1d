using CityWalk.Engine.Events;
using CityWalk.Engine.Input;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Rendering;
using CityWalk.Engine.Routines;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.Threading;
using CityWalk.Engine.Timing;

namespace CityWalk.Engine;

/// <summary>
/// One engine instance: the clock, the scene tree, the frame loop and every host service. Nothing
/// in the engine is static but the thread's <see cref="current"/> engine; components reach theirs
/// through <see cref="EngineObject.Engine"/>.
/// All members are for the main thread, except <see cref="MainThreadQueue"/>'s Post and the logger.
/// </summary>
public sealed partial class GameEngine
{
    [ThreadStatic] private static GameEngine? s_Current;

    private long m_Sequence;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = options.clock ?? new FixedStepClock();
        Renderer = options.renderer ?? new HeadlessRenderer();
        InputSource = options.input ?? new ScriptedInputSource();
        MainThreadQueue = options.mainThreadQueue ?? new MainThreadQueue();
        Random = new Random(options.randomSeed);
        CatchCallbackExceptions = options.catchCallbackExceptions;
        Time = new Time(Clock);
        Log = new EngineLogger(() => Time.frameCount) { minimumLevel = options.minimumLogLevel };
        foreach (var sink in options.logSinks ?? [new ConsoleLogSink()])
            Log.AddSink(sink);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCallScheduler(this);
        SceneManager = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>
    /// The engine this thread last built, stepped or woke objects for; class-level values
    /// (<see cref="EngineLocal{T}"/>) belong to it. None on a thread that never ran an engine.
    /// </summary>
    public static GameEngine? current => s_Current;

    /// <summary>Makes this engine the thread's current one; its frame, object construction and wake do so.</summary>
    public void MakeCurrent() => s_Current = this;

    public Time Time { get; }

    public IClock Clock { get; }

    public IRenderer Renderer { get; }

    public IInputSource InputSource { get; }

    /// <summary>This frame's input, polled from <see cref="InputSource"/> at the first step of the frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>Work posted from other threads runs at the second step of the frame.</summary>
    public MainThreadQueue MainThreadQueue { get; }

    public SceneManager SceneManager { get; }

    /// <summary>The engine's seeded random source.</summary>
    public Random Random { get; }

    public EngineLogger Log { get; }

    public bool CatchCallbackExceptions { get; }

    /// <summary>Raised after LateUpdate, before rendering: the last chance to move things for this frame.</summary>
    public EngineEvent beforeRender { get; } = new();

    /// <summary>Raised between the renderer's BeginFrame and EndFrame; drawing components draw here.</summary>
    public EngineEvent<IRenderer> render { get; } = new();

    /// <summary>Raised with every exception the engine caught from a callback (after it was logged).</summary>
    public EngineEvent<Exception> callbackFailed { get; } = new();

    public FramePhase phase { get; private set; }

    public bool isInFrame => phase != FramePhase.Idle;

    /// <summary>Routines running across all behaviours.</summary>
    public int runningRoutineCount => Routines.count;

    /// <summary>Pending Invoke and InvokeRepeating calls across all behaviours.</summary>
    public int pendingTimedCallCount => TimedCalls.count;

    internal RoutineScheduler Routines { get; }

    internal TimedCallScheduler TimedCalls { get; }

    internal long NextSequence() => ++m_Sequence;
}
