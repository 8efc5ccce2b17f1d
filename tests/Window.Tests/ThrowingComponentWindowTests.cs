/*
 * Puts a component that fails in Update, in a beforeRender listener and in posted main-thread work
 * into the running window, and steps five frames. The frames must all complete, and the log must
 * name the component for each of the three kinds of failure. The window is shared with other
 * tests, so the faulty object is destroyed at the end.
 */
using CityWalk.Engine;

namespace CityWalk.Window.Tests;

/// <summary>A component that throws from every frame callback it can reach: the window logs it and stays open.</summary>
[Collection(WindowCollection.Name)]
public sealed class ThrowingComponentWindowTests(WindowFixture window)
{
    private sealed class Faulty : Behaviour
    {
        public int updates;

        public void Fail() => throw new InvalidOperationException("faulty on purpose");

        protected override void OnEnable()
        {
            // The listener stays until OnDisable removes it, whereas the posted work is queued
            // once for each time the component is enabled. Both delegates have this component as
            // their target.
            Engine.beforeRender.AddListener(Fail);
            Engine.MainThreadQueue.Post(Fail);
        }

        protected override void OnDisable() => Engine.beforeRender.RemoveListener(Fail);

        protected override void Update()
        {
            // Counted before the throw, so the number shows how often Update was entered.
            updates++;
            Fail();
        }
    }

    [WindowFact]
    public void A_component_that_throws_every_frame_is_logged_and_the_window_keeps_running()
    {
        var host = window.Host;
        var go = new GameObject(host.Engine.SceneManager.activeScene, "faulty");
        var faulty = go.AddComponent<Faulty>();
        // The shared host may have run frames before, so only the difference counts.
        var framesBefore = host.FramesRun;
        try
        {
            for (var i = 0; i < 5; i++)
            {
                host.Step();
            }

            Assert.Equal(framesBefore + 5, host.FramesRun);
            // A failure must not switch the component off: Update is entered in each of the five
            // frames.
            Assert.Equal(5, faulty.updates);
            Assert.False(host.Window.ShouldClose);
            // Idle shows that the last frame was brought to its end and not left in the phase that
            // threw.
            Assert.Equal(FramePhase.Idle, host.Engine.phase);
            var lines = host.Log.Last(host.Log.Capacity).Select(e => e.message).ToList();
            Assert.Contains(lines, l => l.StartsWith("Update of Faulty on 'faulty' failed", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("beforeRender listener of Faulty on 'faulty' failed", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("main-thread work of Faulty on 'faulty' failed", StringComparison.Ordinal));
        }
        finally
        {
            host.Engine.Destroy(go);
            host.Step();
        }
    }
}
