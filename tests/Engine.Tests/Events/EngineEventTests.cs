/*
 * Checks how EngineEvent treats its listener list when a listener changes it during Invoke and
 * when one delegate is registered twice, using a call list or a counter to record what ran.
 */
using CityWalk.Engine.Events;

namespace CityWalk.Engine.Tests.Events;

public class EngineEventTests
{
    [Fact]
    public void ListenersRunInRegistrationOrderOverASnapshot()
    {
        var calls = new List<string>();
        var engineEvent = new EngineEvent<int>();
        Action<int> late = v => calls.Add($"late {v}");
        Action<int> second = v => calls.Add($"second {v}");
        engineEvent.AddListener(v =>
        {
            calls.Add($"first {v}");
            engineEvent.RemoveListener(second);
            engineEvent.AddListener(late);
        });
        engineEvent.AddListener(second);

        engineEvent.Invoke(1);
        engineEvent.Invoke(2);

        // The first Invoke still reaches second because it runs over the list as it stood on
        // entry. Each call adds late again, so first plus two late registrations make 3, though
        // late has run just once.
        Assert.Equal(["first 1", "second 1", "first 2", "late 2"], calls);
        Assert.Equal(3, engineEvent.listenerCount);
    }

    [Fact]
    public void RemoveTakesTheEarliestRegistrationAndRemoveAllClears()
    {
        var count = 0;
        Action listener = () => count++;
        var engineEvent = new EngineEvent();
        engineEvent.AddListener(listener);
        engineEvent.AddListener(listener);
        Assert.True(engineEvent.RemoveListener(listener));
        engineEvent.Invoke();
        Assert.Equal(1, count);
        engineEvent.RemoveAllListeners();
        Assert.False(engineEvent.RemoveListener(listener));
        engineEvent.Invoke();
        Assert.Equal(1, count);
    }
}
