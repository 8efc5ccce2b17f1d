/*
 * Checks that an exception in a callback is logged under a useful name and does not stop the rest
 * of the work. The large theory test lets Arrange attach a Thrower to one place in the frame, runs
 * two frames, and uses a Bystander to prove that both were completed. The other tests cover
 * several handlers on one event, queued work, animation events, widget listeners and pointer
 * handlers. Some of them act outside a frame, so the protection is not limited to Frame itself.
 */
using System.Collections;
using CityWalk.Engine.Input;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Routines;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.Timing;

namespace CityWalk.Engine.Tests.Core;

/// <summary>No callback the frame runs can end the frame: each throws here, and the frame, the next one and the log are checked.</summary>
public class FrameGuardTests
{
    /// <summary>Throws from the callback it is told to; every other callback of it is harmless.</summary>
    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Matched against callback names by FailIf. A value that names no overridden callback
        /// makes all of those harmless, and then only shows up in the exception text.
        /// </summary>
        public string throwIn = "";

        public void Fail() => throw new InvalidOperationException($"{throwIn} broke");

        /// <summary>
        /// Generic so that the same method fits listeners with one argument of any type, such as
        /// the bool of a toggle, the float of a slider or a finished scene operation.
        /// </summary>
        public void FailWith<T>(T _) => Fail();

        /// <summary>
        /// Starting the routine only runs it to the yield, so the exception comes when the engine
        /// resumes it and not from StartCoroutine. The wait decides in which step of the frame that
        /// happens.
        /// </summary>
        public IEnumerator FailAfter(YieldInstruction? wait)
        {
            yield return wait;
            Fail();
        }

        protected override void Start() => FailIf(nameof(Start));

        protected override void Update() => FailIf(nameof(Update));

        protected override void LateUpdate() => FailIf(nameof(LateUpdate));

        protected override void OnDisable() => FailIf(nameof(OnDisable));

        protected override void OnDestroy() => FailIf(nameof(OnDestroy));

        private void FailIf(string callback)
        {
            if (throwIn == callback)
                Fail();
        }
    }

    /// <summary>Counts the frames whose every step ran: its end-of-frame routine resumes after all the throwing steps but the last two.</summary>
    private sealed class Bystander : Behaviour
    {
        public int updates;
        /// <summary>
        /// Rises only when a frame gets as far as its end-of-frame step, so comparing it with the
        /// number of frames shows whether any was cut short.
        /// </summary>
        public int endsOfFrame;

        protected override void OnEnable() => StartCoroutine(CountEnds());

        protected override void Update() => updates++;

        private IEnumerator CountEnds()
        {
            var wait = new WaitForEndOfFrame();
            while (true)
            {
                yield return wait;
                endsOfFrame++;
            }
        }
    }

    private sealed class ThrowingInput : IInputSource
    {
        /// <summary>
        /// Throws on every poll, so both frames of the theory test meet the failure.
        /// </summary>
        public void Poll(InputState state) => throw new InvalidOperationException("input broke");
    }

    /// <summary>
    /// The first value selects what throws and the second is text the log must contain. Routines
    /// appear under their iterator method, FailAfter, timed calls under the invoked method, Fail,
    /// and listeners under the name of their event.
    /// </summary>
    public static TheoryData<string, string> Callbacks => new()
    {
        { "Start", "Start of Thrower on 'thrower' failed" },
        { "Update", "Update of Thrower on 'thrower' failed" },
        { "LateUpdate", "LateUpdate of Thrower on 'thrower' failed" },
        { "routine", "FailAfter of Thrower on 'thrower' failed" },
        { "end-of-frame routine", "FailAfter of Thrower on 'thrower' failed" },
        { "timed call", "Fail of Thrower on 'thrower' failed" },
        { "main-thread work", "main-thread work of Thrower on 'thrower' failed" },
        { "before-render", "beforeRender listener of Thrower on 'thrower' failed" },
        { "render", "render listener of Thrower on 'thrower' failed" },
        { "OnDisable", "OnDisable of Thrower on 'thrower' failed" },
        { "OnDestroy", "OnDestroy of Thrower on 'thrower' failed" },
        { "scene builder", "Building scene 'broken' failed" },
        { "scene-loaded", "sceneLoaded listener of Thrower on 'thrower' failed" },
        { "operation completion", "SceneOperation completion of Thrower on 'thrower' failed" },
        { "input", "Polling input from ThrowingInput failed" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void AThrowingCallbackIsLoggedByNameAndTheFrameAndTheNextOneComplete(string callback, string logged)
    {
        var log = new MemoryLogSink();
        // catchCallbackExceptions is left at its default, under which the engine logs callback
        // failures and carries on.
        var engine = new GameEngine(new EngineOptions
        {
            clock = new FixedStepClock(),
            input = callback == "input" ? new ThrowingInput() : null,
            logSinks = [log],
        });
        var bystander = engine.CreateGameObject("bystander").AddComponent<Bystander>();
        var thrower = engine.CreateGameObject("thrower").AddComponent<Thrower>();
        // Set after AddComponent but before the first frame, which is early enough for Start, the
        // first callback here that can throw.
        thrower.throwIn = callback;
        // Both scenes are registered in every case, but are built only if Arrange loads them.
        engine.SceneManager.RegisterScene("broken", _ => thrower.Fail());
        engine.SceneManager.RegisterScene("fine", _ => { });
        var failures = 0;
        engine.callbackFailed.AddListener(_ => failures++);
        Arrange(engine, thrower, callback);

        engine.Frame();
        // The second frame shows that the failure left no state behind that blocks the engine.
        engine.Frame();

        // A frame cut short by an exception could leave the phase at the step that threw.
        Assert.Equal(FramePhase.Idle, engine.phase);
        Assert.Equal(2, bystander.updates);
        Assert.Equal(2, bystander.endsOfFrame);
        Assert.True(log.Contains(logged, LogLevel.Error), $"no error line \"{logged}\" in: {string.Join(" | ", log.messages)}");
        // The count is a minimum because some callbacks, such as Update or input polling, can
        // throw again in the second frame.
        Assert.True(failures >= 1);
    }

    [Fact]
    public void EveryCompletionHandlerRunsWhenOneThrowsAndTheTestHostStillSeesTheException()
    {
        // Both modes must run all the handlers; they differ in whether the exception is logged or
        // leaves Frame.
        foreach (var catching in new[] { true, false })
        {
            var log = new MemoryLogSink();
            var engine = new GameEngine(new EngineOptions { catchCallbackExceptions = catching, logSinks = [log] });
            engine.SceneManager.RegisterScene("fine", _ => { });
            var ran = new List<string>();
            var operation = engine.SceneManager.LoadSceneAsync("fine", LoadSceneMode.Additive);
            operation.completed += _ => ran.Add("first");
            // The throwing handler stands between two others, so the list shows that handlers on
            // both sides of it ran.
            operation.completed += _ => throw new InvalidOperationException("second broke");
            operation.completed += _ => ran.Add("third");

            if (catching)
                engine.Frame();
            else
                Assert.Equal("second broke", Assert.Throws<InvalidOperationException>(engine.Frame).Message);

            // In the mode that does not catch, Frame has already thrown by now, so "third" proves
            // that the exception was held back until the remaining handlers had run.
            Assert.Equal(["first", "third"], ran);
            // This handler is a lambda without a behaviour, so the log names the class and method
            // that contain it. Renaming either one changes the expected text. The line is absent
            // when the exception is passed on instead.
            Assert.Equal(catching, log.Contains("SceneOperation completion of FrameGuardTests.EveryCompletionHandlerRunsWhenOneThrowsAndTheTestHostStillSeesTheException failed"));
        }
    }

    [Fact]
    public void MainThreadWorkAfterAThrowingItemStillRunsInTheSameStep()
    {
        var engine = new GameEngine(new EngineOptions { logSinks = [new MemoryLogSink()] });
        var ran = new List<int>();
        engine.MainThreadQueue.Post(() => ran.Add(1));
        engine.MainThreadQueue.Post(() => throw new InvalidOperationException("broke"));
        engine.MainThreadQueue.Post(() => ran.Add(3));

        engine.Frame();

        Assert.Equal([1, 3], ran);
        // The throwing item must be removed from the queue too, or it would fail again in the next
        // frame.
        Assert.Equal(0, engine.MainThreadQueue.PendingCount);
    }

    public sealed class BrokenReceiver : Behaviour
    {
        /// <summary>
        /// Has the same name and parameter as Receiver.Mark, so one animation event reaches both
        /// components.
        /// </summary>
        public void Mark(string label) => throw new InvalidOperationException($"{label} broke");
    }

    public sealed class Receiver : Behaviour
    {
        public List<string> heard { get; } = new();

        public void Mark(string label) => heard.Add(label);
    }

    [Fact]
    public void AThrowingAnimationEventReceiverIsLoggedAndTheOthersAndLaterEventsStillRun()
    {
        var log = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { logSinks = [log] });
        var controller = new Animation.AnimatorController();
        var push = controller.AddState("Push", new Animation.TweenClip(0.5f));
        push.AddEvent(0.5f, nameof(Receiver.Mark), "half");
        push.AddEvent(1f, nameof(Receiver.Mark), "end");
        var go = engine.CreateGameObject("Transition");
        // Added before Receiver, so that delivery in component order meets the exception first.
        go.AddComponent<BrokenReceiver>();
        var receiver = go.AddComponent<Receiver>();
        go.AddComponent<Animation.Animator>().runtimeAnimatorController = controller;

        // Enough frames for the clip to pass both events. The exact comparison below also shows
        // that neither event fires twice.
        for (var i = 0; i < 40; i++)
            engine.Frame();

        Assert.Equal(["half", "end"], receiver.heard);
        Assert.True(log.Contains("Animation event Mark of BrokenReceiver on 'Transition' failed", LogLevel.Error));
    }

    [Fact]
    public void AThrowingClickListenerIsLoggedAndTheButtonsLaterListenersStillRun()
    {
        var log = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { logSinks = [log] });
        var button = engine.CreateGameObject("Ok").AddComponent<CityWalk.Engine.UI.Button>();
        var thrower = engine.CreateGameObject("thrower").AddComponent<Thrower>();
        var pressed = 0;
        // The failing listener is added first, so the counter rises only if the button goes on to
        // its next listener.
        button.onClick.AddListener(thrower.Fail);
        button.onClick.AddListener(() => pressed++);

        // No frame is run in this test, so the press itself must catch and log the exception.
        button.Press();

        Assert.Equal(1, pressed);
        Assert.True(log.Contains("onClick listener of Thrower on 'thrower' failed", LogLevel.Error));
    }

    [Fact]
    public void AThrowingValueChangedListenerIsLoggedAndTheWidgetsLaterListenersStillRun()
    {
        var log = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { logSinks = [log] });
        var toggle = engine.CreateGameObject("Sound").AddComponent<CityWalk.Engine.UI.Toggle>();
        var slider = engine.CreateGameObject("Volume").AddComponent<CityWalk.Engine.UI.Slider>();
        var thrower = engine.CreateGameObject("thrower").AddComponent<Thrower>();
        var heard = new List<string>();
        toggle.onValueChanged.AddListener(thrower.FailWith);
        toggle.onValueChanged.AddListener(on => heard.Add($"toggle {on}"));
        slider.onValueChanged.AddListener(thrower.FailWith);
        slider.onValueChanged.AddListener(v => heard.Add($"slider {v}"));

        // Flipping the current value guarantees a change whatever the toggle's starting state is.
        toggle.isOn = !toggle.isOn;
        slider.value = 0.5f;

        Assert.Equal([$"toggle {toggle.isOn}", "slider 0.5"], heard);
        // Two lines are expected, one from the toggle and one from the slider, since FailWith
        // listens to both.
        Assert.Equal(2, log.entries.Count(e => e.message.StartsWith("onValueChanged listener of Thrower on 'thrower' failed", StringComparison.Ordinal)));
    }

    private sealed class ThrowingPress : Behaviour, CityWalk.Engine.UI.IPointerDownHandler
    {
        public void OnPointerDown(CityWalk.Engine.UI.PointerEventData eventData) => throw new InvalidOperationException("press broke");
    }

    [Fact]
    public void AThrowingPointerHandlerIsLoggedAndTheNextTapStillReachesItsButton()
    {
        // Catching is switched on explicitly, because with it off the exception would pass on to
        // the test instead of being logged.
        var ui = new UI.UiFixture(catchCallbackExceptions: true);
        ui.Box("Trap", 0, 0, 100, 100).gameObject.AddComponent<ThrowingPress>();
        // Placed well away from the trap, which covers 0 to 100 on both axes, so the second tap
        // cannot land on the throwing handler.
        var button = ui.ButtonAt("Ok", 200, 200, 100, 50);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Driver.Tap("Trap");
        ui.Driver.Tap("Ok");

        Assert.Equal(1, clicks);
        Assert.True(ui.Host.LogSink.Contains("PointerDown of ThrowingPress on 'Trap' failed", LogLevel.Error));
    }

    /// <summary>
    /// Must run before the first frame. Start, Update, LateUpdate and input have no case, because
    /// throwIn or the engine's input source already makes them fail. Methods of the thrower are
    /// passed directly rather than wrapped in lambdas, so the log can name the thrower as their
    /// owner.
    /// </summary>
    private static void Arrange(GameEngine engine, Thrower thrower, string callback)
    {
        switch (callback)
        {
            case "routine":
                thrower.StartCoroutine(thrower.FailAfter(null));
                break;
            case "end-of-frame routine":
                thrower.StartCoroutine(thrower.FailAfter(new WaitForEndOfFrame()));
                break;
            case "timed call":
                // With no delay the call falls due in the first frame.
                thrower.Invoke(nameof(Thrower.Fail), 0);
                break;
            case "main-thread work":
                engine.MainThreadQueue.Post(thrower.Fail);
                break;
            case "before-render":
                engine.beforeRender.AddListener(thrower.Fail);
                break;
            case "render":
                engine.render.AddListener(thrower.FailWith);
                break;
            // Destroying the object triggers both callbacks, and throwIn decides which of them
            // throws.
            case "OnDisable":
            case "OnDestroy":
                engine.Destroy(thrower.gameObject);
                break;
            case "scene builder":
                // Loaded additively, so the bystander stays alive and its counts remain valid.
                engine.SceneManager.LoadSceneAsync("broken", LoadSceneMode.Additive);
                break;
            case "scene-loaded":
                engine.SceneManager.sceneLoaded.AddListener(thrower.FailWith);
                engine.SceneManager.LoadSceneAsync("fine", LoadSceneMode.Additive);
                break;
            case "operation completion":
                // The handler can be attached after the load has been requested, because the
                // operation completes during a later frame.
                engine.SceneManager.LoadSceneAsync("fine", LoadSceneMode.Additive).completed += thrower.FailWith;
                break;
        }
    }
}
