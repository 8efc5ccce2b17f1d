/*
 * Checks when ThingMonitor writes the number of Things in a set to its label. It compares the
 * count with previousCount on each frame and writes only on a difference, with two exceptions
 * covered here: the first frame, and being enabled again.
 */
using CityWalk.Engine.UI;
using Generics.Sets;

namespace CityWalk.App.Tests.Events;

public class ThingMonitorTests
{
    private readonly EventFixture m_Fixture = new();

    [Fact]
    public void AnEmptySetShowsZeroOnTheFirstFrameAndTheLabelIsRewrittenOnlyOnChange()
    {
        var set = new ThingRuntimeSet();
        var label = m_Fixture.Make("Label").AddComponent<Text>();
        var monitor = m_Fixture.Add<ThingMonitor>("Monitor", m =>
        {
            m.Set = set;
            m.Text = label;
        });

        // A count of 0 must still be written on the first frame, although nothing has joined the
        // set yet.
        m_Fixture.Host.Step();
        Assert.Equal("There are 0 things.", label.text);
        Assert.Equal(0, monitor.previousCount);

        // Serves as a marker: if the monitor rewrote its label without a change in the count, this
        // text would be gone after two frames.
        label.text = "scribbled over";
        m_Fixture.Host.Step(2);
        Assert.Equal("scribbled over", label.text);

        var thing = m_Fixture.Add<Thing>("Thing", t => t.RuntimeSet = set);
        m_Fixture.Host.Step();
        Assert.Equal("There are 1 things.", label.text);

        thing.gameObject.SetActive(false);
        m_Fixture.Host.Step();
        Assert.Equal("There are 0 things.", label.text);
    }

    [Fact]
    public void AMonitorEnabledAgainRewritesItsLabelEvenWhenTheCountIsUnchanged()
    {
        var set = new ThingRuntimeSet();
        var label = m_Fixture.Make("Label").AddComponent<Text>();
        var monitor = m_Fixture.Add<ThingMonitor>("Monitor", m =>
        {
            m.Set = set;
            m.Text = label;
        });
        m_Fixture.Host.Step();

        monitor.enabled = false;
        // The Thing joins and leaves while the monitor is off, so the count is 0 both before and
        // after.
        var thing = m_Fixture.Add<Thing>("Thing", t => t.RuntimeSet = set);
        thing.gameObject.SetActive(false);
        // A new label has no text from the monitor yet, so the expected sentence can only come
        // from a new write.
        var other = m_Fixture.Make("Other").AddComponent<Text>();
        monitor.Text = other;
        monitor.enabled = true;

        // Checked before the next step, so enabling must write the label itself and not wait for a
        // frame.
        Assert.Equal("There are 0 things.", other.text);
        m_Fixture.Host.Step();
        Assert.Equal("There are 0 things.", other.text);
    }
}
