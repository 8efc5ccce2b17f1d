/*
 * Exercises the raise order and robustness of GameEvent and its GameEventListener components. A
 * listener joins the event's list while it is enabled and leaves it when disabled, deactivated or
 * destroyed. A raise walks that list from newest to oldest, so expected lists read in reverse
 * order of creation. Most tests create listeners through the Listener helper, raise m_Event, and
 * compare m_Heard with the expected sequence. The two exception tests build their own fixture,
 * because the outcome depends on whether the engine catches callback exceptions.
 */
using Generics.Events;

namespace CityWalk.App.Tests.Events;

public class GameEventTests
{
    /// <summary>
    /// xUnit creates a new test class instance per test case, so the fixture, the event and the
    /// heard list start fresh each time.
    /// </summary>
    private readonly EventFixture m_Fixture = new();
    private readonly GameEvent m_Event = new();
    private readonly List<string> m_Heard = new();

    /// <summary>
    /// Wires the three response kinds to m_Heard: a plain raise records "A", a string raise "A:x",
    /// a boolean raise "A:True". The recording callback is added first, so a callback that a test
    /// adds later runs after the name has been noted.
    /// </summary>
    private GameEventListener Listener(string name)
    {
        return m_Fixture.Add<GameEventListener>(name, listener =>
        {
            listener.Event = m_Event;
            listener.Response.AddListener(() => m_Heard.Add(name));
            listener.StringResponse.AddListener(s => m_Heard.Add($"{name}:{s}"));
            listener.BoolResponse.AddListener(b => m_Heard.Add($"{name}:{b}"));
        });
    }

    [Fact]
    public void NewestListenerAnswersFirst()
    {
        Listener("A");
        Listener("B");

        m_Event.Raise();

        Assert.Equal(["B", "A"], m_Heard);
    }

    /// <summary>
    /// The second value is the name of the response that the error log must mention for that kind
    /// of raise.
    /// </summary>
    [Theory]
    [InlineData("Raise", "Response")]
    [InlineData("RaiseWithString", "StringResponse")]
    [InlineData("RaiseWithBoolean", "BoolResponse")]
    public void AThrowingResponseIsLoggedByListenerAndTheOlderListenersStillHear(string raise, string response)
    {
        var fixture = new EventFixture(catchCallbackExceptions: true);
        var gameEvent = new GameEvent();
        var heard = new List<string>();
        // Hides the class helper, since these listeners must live in the fixture that catches
        // exceptions. The three responses share one answer, so the same heard list is expected for
        // each kind of raise.
        GameEventListener Listener(string name, bool throws) => fixture.Add<GameEventListener>(name, listener =>
        {
            listener.Event = gameEvent;
            Action answer = throws ? () => throw new InvalidOperationException($"{name} broke") : () => heard.Add(name);
            listener.Response.AddListener(answer);
            listener.StringResponse.AddListener(_ => answer());
            listener.BoolResponse.AddListener(_ => answer());
        });
        Listener("Old", throws: false);
        // Created between the other two, so the throw comes after "New" has answered and before
        // "Old" gets its turn. Hearing "Old" proves the walk went on.
        Listener("Broken", throws: true);
        Listener("New", throws: false);

        Action raised = raise switch
        {
            "Raise" => gameEvent.Raise,
            "RaiseWithString" => () => gameEvent.RaiseWithString("x"),
            _ => () => gameEvent.RaiseWithBoolean(true),
        };
        raised();

        Assert.Equal(["New", "Old"], heard);
        Assert.True(fixture.Host.LogSink.Contains($"{response} of GameEventListener on 'Broken' failed", CityWalk.Engine.Logging.LogLevel.Error));
    }

    /// <summary>
    /// Without catching, the exception does reach the caller of Raise, but only after the walk is
    /// finished. "Old" is created first and so answers after "Broken"; finding it in the list shows
    /// that the throw was held back until then.
    /// </summary>
    [Fact]
    public void AnEngineThatLetsExceptionsThroughStillDeliversToEveryListenerFirst()
    {
        var fixture = new EventFixture();
        var gameEvent = new GameEvent();
        var heard = new List<string>();
        fixture.Add<GameEventListener>("Old", l => { l.Event = gameEvent; l.Response.AddListener(() => heard.Add("Old")); });
        fixture.Add<GameEventListener>("Broken", l => { l.Event = gameEvent; l.Response.AddListener(() => throw new InvalidOperationException("broke")); });

        Assert.Equal("broke", Assert.Throws<InvalidOperationException>(gameEvent.Raise).Message);
        Assert.Equal(["Old"], heard);
    }

    [Fact]
    public void ListenerDisablingItselfDuringRaiseSkipsNoOther()
    {
        Listener("A");
        var b = Listener("B");
        // B drops out of the list in the middle of the walk. A sits before B in the list, so its
        // place must not be affected by the removal.
        b.Response.AddListener(() => b.enabled = false);
        Listener("C");

        m_Event.Raise();

        Assert.Equal(["C", "B", "A"], m_Heard);
        Assert.DoesNotContain(b, m_Event.eventListeners);
    }

    [Fact]
    public void ListenerEnabledDuringRaiseWaitsForTheNextRaise()
    {
        var late = Listener("Late");
        late.enabled = false;
        var a = Listener("A");
        // Enabling Late here appends it behind A, in the part of the list that the walk has
        // already passed. It is therefore silent in this raise and, being newest, answers first in
        // the next one.
        a.Response.AddListener(() => late.enabled = true);

        m_Event.Raise();
        Assert.Equal(["A"], m_Heard);

        m_Heard.Clear();
        m_Event.Raise();
        Assert.Equal(["Late", "A"], m_Heard);
    }

    [Fact]
    public void ResponseRemovingSeveralListenersDeliversToNoListenerTwice()
    {
        var a = Listener("A");
        var b = Listener("B");
        var c = Listener("C");
        // C answers first and removes the two listeners still to come. The list shrinks from [A,
        // B, C] to [C], so a bare countdown from index 2 would find C again at index 0 and deliver
        // to it twice.
        c.Response.AddListener(() =>
        {
            a.enabled = false;
            b.enabled = false;
        });

        m_Event.Raise();

        Assert.Equal(["C"], m_Heard);
    }

    [Fact]
    public void DoubleRegistrationKeepsOneEntryAndOneDisableRemovesIt()
    {
        var a = Listener("A");
        // Being enabled has already registered A, so these calls are the second and third
        // registration. They must not add entries, or A would answer more than once and stay
        // listed after being disabled.
        m_Event.RegisterListener(a);
        m_Event.RegisterListener(a);
        Assert.Single(m_Event.eventListeners);

        m_Event.Raise();
        Assert.Equal(["A"], m_Heard);

        a.enabled = false;
        Assert.Empty(m_Event.eventListeners);
    }

    [Fact]
    public void ReEnablingMovesAListenerToTheFront()
    {
        var a = Listener("A");
        Listener("B");
        // Disabling and enabling turns the list [A, B] into [B, A], which makes A the newest and
        // the first to answer.
        a.enabled = false;
        a.enabled = true;

        m_Event.Raise();

        Assert.Equal(["A", "B"], m_Heard);
    }

    [Fact]
    public void EachRaiseKindReachesOnlyItsOwnResponses()
    {
        Listener("A");

        m_Event.RaiseWithString("x");
        m_Event.RaiseWithBoolean(true);
        m_Event.Raise();

        Assert.Equal(["A:x", "A:True", "A"], m_Heard);
    }

    [Fact]
    public void DeactivatedOrDestroyedListenerObjectsLeaveTheList()
    {
        var a = Listener("A");
        var b = Listener("B");

        a.gameObject.SetActive(false);
        // Takes effect at once, so the list can be checked without stepping a frame.
        m_Fixture.Host.Engine.DestroyImmediate(b.gameObject);

        Assert.Empty(m_Event.eventListeners);
        m_Event.Raise();
        Assert.Empty(m_Heard);
    }

    [Fact]
    public void NestedRaiseIsDeliveredInFullBeforeTheOuterWalkGoesOn()
    {
        var inner = new GameEvent();
        m_Fixture.Add<GameEventListener>("Inner", listener =>
        {
            listener.Event = inner;
            listener.Response.AddListener(() => m_Heard.Add("Inner"));
        });
        Listener("A");
        var b = Listener("B");
        // Runs after B has noted its own name and raises a second event from inside the first.
        // "Inner" must therefore land between "B" and "A".
        b.Response.AddListener(inner.Raise);

        m_Event.Raise();

        Assert.Equal(["B", "Inner", "A"], m_Heard);
    }

    [Fact]
    public void RaisingWithoutListenersDoesNothing()
    {
        m_Event.Raise();
        m_Event.RaiseWithString("x");
        m_Event.RaiseWithBoolean(false);
        Assert.Empty(m_Heard);
    }
}
