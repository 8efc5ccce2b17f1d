/*
 * Finds components by type on one object, down its subtree or up its parent chain, giving the
 * first match or a new list. The searches read m_Components in list order, where the transform
 * sits at index 0, and skip destroyed components, which can still be listed while RemoveComponent
 * or DestroyTree runs. Searches of the object alone ignore whether it is active; the tree searches
 * test m_ActiveInHierarchy unless includeInactive is set.
 */
namespace CityWalk.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// T may be an interface, as the constraint only asks for a reference type; among several
    /// matches the earliest in the list wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in m_Components)
            if (component is T match && !component.IsDestroyed)
                return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in m_Components)
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                return component;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return found;
    }

    /// <summary>Searches this object, then its descendants depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Returning here prunes the whole branch, so nothing below an inactive object is visited.
        if (!includeInactive && !m_ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (var i = 0; i < m_Transform.childCount; i++)
        {
            var found = m_Transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>Searches this object, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_Transform; t is not null; t = t.parent)
        {
            // An inactive object is passed over but the climb goes on: from an inactive child of
            // an active parent, the parent's component is still found.
            if (!includeInactive && !t.gameObject.m_ActiveInHierarchy)
                continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        for (var t = m_Transform; t is not null; t = t.parent)
            if (includeInactive || t.gameObject.m_ActiveInHierarchy)
                t.gameObject.CollectOwn(found);
        return found;
    }

    /// <summary>
    /// Appends without clearing, so the tree searches can gather many objects into one list.
    /// </summary>
    internal void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (var component in m_Components)
            if (component is T match && !component.IsDestroyed)
                into.Add(match);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy)
            return;
        // Own components go in before the children's, the same order in which
        // GetComponentInChildren looks.
        CollectOwn(into);
        for (var i = 0; i < m_Transform.childCount; i++)
            m_Transform.GetChild(i).gameObject.CollectInChildren(into, includeInactive);
    }
}
