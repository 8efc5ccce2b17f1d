/*
 * Covers small components that pass engine callbacks and static calls on to events and logs,
 * together with the registry that hands out shared assets by name. Components are added through
 * the fixture, which configures them while inactive and then activates them, so listeners and
 * references are in place at the first enable.
 */
using CityWalk.Engine.Assets;
using Generics.Events;
using Generics.Variables;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Utilities;

namespace CityWalk.App.Tests.Events;

public class BridgeComponentTests
{
    private readonly EventFixture m_Fixture = new();

    [Fact]
    public void EnableEventRaiserFiresOnEveryEnable()
    {
        var count = 0;
        var raiser = m_Fixture.Add<EnableEventRaiser>("Raiser", r => r.OnEnabledEvent.AddListener(() => count++));

        raiser.gameObject.SetActive(false);
        raiser.gameObject.SetActive(true);
        raiser.enabled = false;
        raiser.enabled = true;

        // One for the activation inside Add, one for reactivating the object and one for
        // re-enabling the component.
        Assert.Equal(3, count);
    }

    [Fact]
    public void AnimationEventManagerRaisesTheGivenEvent()
    {
        var gameEvent = new GameEvent();
        var heard = 0;
        m_Fixture.Add<GameEventListener>("Listener", l =>
        {
            l.Event = gameEvent;
            l.Response.AddListener(() => heard++);
        });
        var manager = m_Fixture.Add<AnimationEventManager>("Animation");

        manager.RaiseGameEvent(gameEvent);

        Assert.Equal(1, heard);
    }

    [Fact]
    public void SessionLoggerWritesTaggedLinesToTheSessionAndEngineLogs()
    {
        var log = new DebugLog();
        // This line must be gone later: the log ends with two items, so enabling the logger starts
        // a new session instead of appending.
        log.m_LogItems.Add("from an earlier run");
        m_Fixture.Add<SessionLogger>("Logger", l => l.m_DebugLog = log);

        // The calls are static and reach the log through the component added above, which
        // therefore has to be active first.
        SessionLogger.LogInfo("LifecycleManager", "planes found");
        SessionLogger.LogWarning("GestureManager", "no hit");

        Assert.Equal(2, log.m_LogItems.Count);
        Assert.Matches(@"^\[.+\]\[LifecycleManager\] planes found$", log.m_LogItems[0]);
        Assert.EndsWith("[GestureManager] no hit", log.m_LogItems[1]);
        var engineLines = m_Fixture.Host.LogSink.entries.Select(e => e.message).ToList();
        // The engine log must hold the very same text, prefix included.
        Assert.Contains(log.m_LogItems[0], engineLines);
        Assert.Contains(log.m_LogItems[1], engineLines);
    }

    [Fact]
    public void RegistryHandsOutOneInstancePerNameAndRefusesAKindClash()
    {
        var registry = new AssetRegistry();

        var first = registry.Get<GameEvent>("LoadedEvent");
        Assert.Same(first, registry.Get<GameEvent>("LoadedEvent"));
        Assert.Equal("LoadedEvent", first.name);

        // The name alone is the key, so asking for it as another type is an error and does not
        // create a second asset. The message names the asset to make the clash easy to find.
        var clash = Assert.Throws<InvalidOperationException>(() => registry.Get<FloatVariable>("LoadedEvent"));
        Assert.Contains("LoadedEvent", clash.Message);
    }
}
