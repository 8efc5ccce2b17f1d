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
        b.Response.AddListener(() => b.enabled = false);
        Listener("C");

        gameEvent.Raise();

        Assert.Equal(["C", "B", "A"], heard);
        Assert.Equal(2, gameEvent.eventListeners.Count);
    }
}
