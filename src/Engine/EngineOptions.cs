using CityWalk.Engine.Input;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Rendering;
using CityWalk.Engine.Threading;
using CityWalk.Engine.Timing;

namespace CityWalk.Engine;

/// <summary>What the host hands the engine. Anything left out gets the headless default.</summary>
public sealed class EngineOptions
{
    /// <summary>Default: a <see cref="FixedStepClock"/> at 1/60 s.</summary>
    public IClock? clock { get; init; }

    /// <summary>Default: a <see cref="HeadlessRenderer"/>.</summary>
    public IRenderer? renderer { get; init; }

    /// <summary>Default: a <see cref="ScriptedInputSource"/>.</summary>
    public IInputSource? input { get; init; }

    /// <summary>Default: a queue bound to the thread that creates the engine.</summary>
    public MainThreadQueue? mainThreadQueue { get; init; }

    /// <summary>Seed of <see cref="GameEngine.Random"/>; runs with the same seed draw the same numbers.</summary>
    public int randomSeed { get; init; } = 1;

    /// <summary>
    /// When true (the app), an exception from a callback, routine or timed call is logged as an
    /// error and the frame goes on; when false (tests), it propagates out of
    /// <see cref="GameEngine.Frame"/> or the call that triggered it.
    /// </summary>
    public bool catchCallbackExceptions { get; init; } = true;

    public LogLevel minimumLogLevel { get; init; } = LogLevel.Info;

    /// <summary>Default: one <see cref="ConsoleLogSink"/>.</summary>
    public IReadOnlyList<ILogSink>? logSinks { get; init; }
}
