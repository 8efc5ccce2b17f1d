/*
 * Checks that an EngineLocal holds a separate value for each engine. Its Value property goes
 * through the engine that is current on the calling thread, while the indexer takes an engine
 * explicitly. Creating or stepping a host makes its engine current, and the tests rely on that to
 * switch between values.
 */
using CityWalk.Engine.Hosting;

namespace CityWalk.Engine.Tests.Core;

public class EngineLocalTests
{
    /// <summary>
    /// The field is static and shared by the tests, yet needs no clearing, because every new engine
    /// starts with its own fresh list.
    /// </summary>
    private static readonly EngineLocal<List<string>> s_Heard = new(static () => new List<string>());

    private sealed class Listener : Behaviour
    {
        protected override void Awake() => s_Heard.Value.Add("awake " + name);

        protected override void Update() => s_Heard.Value.Add("update " + name);
    }

    [Fact]
    public void Two_engines_on_one_thread_keep_their_own_values_whatever_order_they_step_and_wake_in()
    {
        var first = new HeadlessHost();
        var second = new HeadlessHost();
        // This object is added to the first engine after the second was created, and its Awake
        // must still be recorded in the first engine's list.
        first.Engine.CreateGameObject("a").AddComponent<Listener>();
        second.Engine.CreateGameObject("b").AddComponent<Listener>();

        first.Step();
        second.Step();
        first.Step();

        Assert.Equal(["awake a", "update a", "update a"], s_Heard[first.Engine]);
        Assert.Equal(["awake b", "update b"], s_Heard[second.Engine]);
        // The first engine was stepped last, so it is the current one and Value must return its
        // list.
        Assert.Same(first.Engine, GameEngine.current);
        Assert.Same(s_Heard[first.Engine], s_Heard.Value);
    }

    [Fact]
    public void A_new_engine_starts_from_the_initial_value()
    {
        var old = new HeadlessHost();
        old.Engine.CreateGameObject("old").AddComponent<Listener>();
        old.Step();

        var fresh = new HeadlessHost();

        Assert.Same(fresh.Engine, GameEngine.current);
        Assert.Empty(s_Heard.Value);
        Assert.NotEmpty(s_Heard[old.Engine]);
    }

    [Fact]
    public void Off_every_engine_a_value_reads_as_initial_and_cannot_be_set()
    {
        var local = new EngineLocal<int>(static () => 7);
        // The host is not kept, but creating it gives this thread a current engine; without one
        // the assignment below would throw.
        new HeadlessHost();
        local.Value = 3;

        var read = 0;
        Exception? error = null;
        // The new thread has no current engine, so it reads the initial 7 and its write fails. The
        // 3 stored for this thread's engine stays unchanged.
        var worker = new Thread(() => (read, error) = (local.Value, Record.Exception(() => local.Value = 5)));
        worker.Start();
        worker.Join();

        Assert.Equal(7, read);
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(3, local.Value);
    }
}
