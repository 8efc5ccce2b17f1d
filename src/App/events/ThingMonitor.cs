using CityWalk.Engine;
using CityWalk.Engine.UI;

namespace Generics.Sets;

/// <summary>Writes how many things a runtime set holds into a label, whenever the count changed.</summary>
public class ThingMonitor : Behaviour
{
    public ThingRuntimeSet? Set;

    public Text? Text;

    public int previousCount = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (Set is null)
            return;
        var count = Set.Items.Count;
        if (count == previousCount)
            return;
        if (Text is not null)
            Text.text = "There are " + count + " things.";
        previousCount = count;
    }
}
