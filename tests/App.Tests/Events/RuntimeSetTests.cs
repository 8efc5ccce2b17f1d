/*
 * Checks that a ThingRuntimeSet holds the enabled Things bound to it, and that ThingDisabler can
 * empty it. Things add and remove themselves as their enable state changes, so deactivating one
 * also shrinks the set.
 */
using Generics.Sets;

namespace CityWalk.App.Tests.Events;

public class RuntimeSetTests
{
    private readonly EventFixture m_Fixture = new();
    private readonly ThingRuntimeSet m_Set = new();

    /// <summary>
    /// Creates a Thing bound to the shared set, which it joins without a call from the test.
    /// </summary>
    private Thing Thing(string name) => m_Fixture.Add<Thing>(name, thing => thing.RuntimeSet = m_Set);

    [Fact]
    public void MembershipFollowsTheEnableState()
    {
        var a = Thing("A");
        var b = Thing("B");
        Assert.Equal([a, b], m_Set.Items);

        a.enabled = false;
        Assert.Equal([b], m_Set.Items);

        // Enabling puts A back at the end, behind B. The explicit Add that follows is a duplicate
        // and must not create a second entry.
        a.enabled = true;
        m_Set.Add(a);
        Assert.Equal([b, a], m_Set.Items);
    }

    [Fact]
    public void DisableAllEmptiesTheSetAndDeactivatesEveryThing()
    {
        var things = new[] { Thing("A"), Thing("B"), Thing("C") };
        var disabler = m_Fixture.Add<ThingDisabler>("Disabler", d => d.Set = m_Set);

        // Each deactivation removes a member from the set being worked through, so none may be
        // skipped on the way.
        disabler.DisableAll();

        Assert.Empty(m_Set.Items);
        Assert.All(things, thing => Assert.False(thing.gameObject.activeSelf));
    }

    [Fact]
    public void DisableRandomDeactivatesOneMemberAndToleratesAnEmptySet()
    {
        var things = new[] { Thing("A"), Thing("B"), Thing("C") };
        var disabler = m_Fixture.Add<ThingDisabler>("Disabler", d => d.Set = m_Set);

        disabler.DisableRandom();
        Assert.Equal(2, m_Set.Items.Count);
        // Which Thing is hit is random, so the test counts the inactive ones instead of naming
        // one.
        Assert.Single(things, thing => !thing.gameObject.activeSelf);

        disabler.DisableAll();
        // With no members left there is nothing to pick, and the call must return without
        // throwing.
        disabler.DisableRandom();
        Assert.Empty(m_Set.Items);
    }
}
