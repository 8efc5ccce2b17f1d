using CityWalk.Engine;
using CityWalk.Engine.UI;

namespace Generics.Sets;

/// <summary>Writes how many things a runtime set holds into a label when enabled and whenever the count changed.</summary>
public class ThingMonitor : Behaviour
{
    public ThingRuntimeSet? Set;

    public Text? Text;

    public int previousCount = -1;

    // Enabling always writes: while the monitor was off the label may have been shown with other
    // text or swapped for another, even when the count ends where it was.
    protected override void OnEnable() => Refresh(always: true);

    protected override void Update() => Refresh(always: false);

    private void Refresh(bool always)
    {
        if (Set is null)
            return;
        var count = Set.Items.Count;
        if (count == previousCount && !always)
            return;
        if (Text is not null)
            Text.text = "There are " + count + " things.";
        previousCount = count;
    }
}
