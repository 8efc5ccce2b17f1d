/*
 * Deactivates the objects of things enrolled in a set, either all or one picked at random.
 */
using CityWalk.Engine;

namespace Generics.Sets;

public class ThingDisabler : Behaviour
{
    public ThingRuntimeSet? Set;

    /// <summary>Walks from the end because each deactivated thing leaves the set.</summary>
    public void DisableAll()
    {
        if (Set is null)
            return;
        for (var i = Set.Items.Count - 1; i >= 0; i--)
        {
            // One deactivation can remove several things: if 5 items drop to 2 at i = 4, then 3
            // and 2 are skipped.
            if (i < Set.Items.Count)
                Set.Items[i].gameObject.SetActive(false);
        }
    }

    public void DisableRandom()
    {
        if (Set is null || Set.Items.Count == 0)
            return;
        Set.Items[Engine.Random.Next(0, Set.Items.Count)].gameObject.SetActive(false);
    }
}
