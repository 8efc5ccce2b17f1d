using System.Runtime.CompilerServices;
using CityWalk.Engine.Input;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Rendering;
using CityWalk.Engine.Timing;

namespace CityWalk.Engine.Hosting;

/// <summary>
/// Runs an engine without a window on a clock that advances exactly one step (1/60 s) per frame,
/// with scripted input and an in-memory log. Tests and headless runs speak in frames.
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    /// <param name="catchCallbackExceptions">
    /// False (the default for tests): an exception in a callback fails the step that ran it.
    /// True: it is logged as an error and the run goes on, as in the app.
    /// </param>
    public HeadlessHost(int randomSeed = 1, bool catchCallbackExceptions = false, double frameStep = 1.0 / 60.0, bool echoLogToConsole = false)
    {
        Clock = new FixedStepClock(frameStep);
        Input = new ScriptedInputSource();
        Renderer = new HeadlessRenderer();
        LogSink = new MemoryLogSink();
        var sinks = new List<ILogSink> { LogSink };
        if (echoLogToConsole)
            sinks.Add(new ConsoleLogSink());
        Engine = new GameEngine(new EngineOptions
        {
            clock = Clock,
            input = Input,
            renderer = Renderer,
            randomSeed = randomSeed,
            catchCallbackExceptions = catchCallbackExceptions,
            logSinks = sinks,
        });
    }

    public GameEngine Engine { get; }

    public FixedStepClock Clock { get; }

    public ScriptedInputSource Input { get; }

    public HeadlessRenderer Renderer { get; }

    /// <summary>Every line the engine logged.</summary>
    public MemoryLogSink LogSink { get; }

    public int frameCount => Engine.Time.frameCount;

    public void Step() => Engine.Frame();

    public void Step(int frames)
    {
        if (frames < 0)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "Step a non-negative number of frames.");
        for (var i = 0; i < frames; i++)
            Engine.Frame();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before the first frame and
    /// after each); returns the number of frames stepped. Fails, naming the condition, after
    /// <paramref name="maxFrames"/> frames.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, [CallerArgumentExpression(nameof(condition))] string? description = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; ; frames++)
        {
            if (condition())
                return frames;
            if (frames >= maxFrames)
                throw new TimeoutException(
                    $"Waited {maxFrames} frames ({maxFrames * Clock.step:0.###} s) for {description ?? "the condition"}, but it never became true.");
            Engine.Frame();
        }
    }
}
