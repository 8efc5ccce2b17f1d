/*
 * Holds the GameEvent and GameEventListener of the toolkit namespace to the same delivery rules as
 * the classes of the same name in Generics.Events. The using line decides which pair is tested.
 * Listeners answer from newest to oldest, and one that disables itself or throws must not keep the
 * older ones from hearing the event.
 */
using Quillon.Utilities.SOArchitecture.Events;

namespace CityWalk.App.Tests.Events;

public class ToolkitGameEventTests
{
    [Fact]
    public void ToolkitEventDeliversNewestFirstAndSurvivesSelfDisable()
    {
        var fixture = new EventFixture();
        var gameEvent = new GameEvent();
        var heard = new List<string>();
        GameEventListener Listener(string name) => fixture.Add<GameEventListener>(name, listener =>
        {
            listener.Event = gameEvent;
            listener.Response.AddListener(() => heard.Add(name));
        });
        Listener("A");
        var b = Listener("B");
        // B leaves the list during the raise. A must still answer, and two of the three listeners
        // remain afterwards.
        b.Response.AddListener(() => b.enabled = false);
        Listener("C");

        gameEvent.Raise();

        Assert.Equal(["C", "B", "A"], heard);
        Assert.Equal(2, gameEvent.eventListeners.Count);
    }

    [Fact]
    public void ToolkitEventLogsAThrowingResponseAndGoesOnToTheOlderListeners()
    {
        // With exceptions caught by the engine, Raise returns normally and the failure shows up in
        // the log.
        var fixture = new EventFixture(catchCallbackExceptions: true);
        var gameEvent = new GameEvent();
        var heard = new List<string>();
        fixture.Add<GameEventListener>("Old", l => { l.Event = gameEvent; l.Response.AddListener(() => heard.Add("Old")); });
        // Created last, so it throws before "Old" has had its turn.
        fixture.Add<GameEventListener>("Broken", l => { l.Event = gameEvent; l.Response.AddListener(() => throw new InvalidOperationException("broke")); });

        gameEvent.Raise();

        Assert.Equal(["Old"], heard);
        Assert.True(fixture.Host.LogSink.Contains("Response of GameEventListener on 'Broken' failed"));
    }
}
