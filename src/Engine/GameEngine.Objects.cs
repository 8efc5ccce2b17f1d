/*
 * Keeps the engine's registry of objects and enabled behaviours, and serves lookup, instantiation
 * and destruction from it. The Instantiate overloads all go through Build, which activates the new
 * root only once it is complete. Destroy merely queues; ApplyDeferredDestroys, called by Frame
 * after the end-of-frame routines, moves due delayed targets into the pending list and then
 * empties that. Destroyed objects can linger in m_Objects until UnregisterObject compacts it, so
 * every walk over that list must skip them.
 */
using System.Numerics;
using CityWalk.Engine.Scenes;

namespace CityWalk.Engine;

public sealed partial class GameEngine
{
    // Every live object in creation order; destroyed ones are dropped lazily so a mass destroy stays linear.
    private readonly List<GameObject> m_Objects = new();
    /// <summary>
    /// Destroyed objects still held in m_Objects. objectCount subtracts this, so it must rise once
    /// per unregistered object and return to zero when they are swept out.
    /// </summary>
    private int m_DestroyedObjects;

    // Enabled behaviours in creation order: the Update order.
    private readonly List<LiveBehaviour> m_Live = new();

    private readonly List<EngineObject> m_PendingDestroys = new();
    /// <summary>
    /// Due times are on the scaled clock, Time.timeAsDouble, and the list is in call order, not
    /// sorted by time.
    /// </summary>
    private readonly List<(EngineObject target, double dueTime)> m_DelayedDestroys = new();

    /// <summary>Live objects across all loaded scenes.</summary>
    public int objectCount => m_Objects.Count - m_DestroyedObjects;

    /// <summary>Behaviours that are enabled on active objects.</summary>
    public int liveBehaviourCount => m_Live.Count;

    /// <summary>Makes an object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateGameObject(string name = "GameObject", Transform? parent = null) =>
        parent is null ? new GameObject(SceneManager.activeScene, name) : new GameObject(name, parent);

    /// <summary>The first active object with this name, or with this path ("Canvas/Panel/Title") from a root.</summary>
    public GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/');
        // "Canvas/Panel/Title" splits into "Canvas", matched here, and "Panel/Title", resolved by
        // that object's transform.
        var first = slash < 0 ? name : name[..slash];
        foreach (var obj in m_Objects)
        {
            if (obj.IsDestroyed || !obj.activeInHierarchy || obj.name != first)
                continue;
            if (slash < 0)
                return obj;
            // A path must begin at a root, whereas a plain name matches at any depth.
            if (obj.transform.parent is not null)
                continue;
            var found = obj.transform.Find(name[(slash + 1)..]);
            // A miss or an inactive result does not end the search, since another root may have
            // the same name.
            if (found is not null && found.gameObject.activeInHierarchy)
                return found.gameObject;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var obj in m_Objects)
            if (!obj.IsDestroyed && obj.activeInHierarchy && obj.CompareTag(tag))
                return obj;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag) =>
        m_Objects.Where(o => !o.IsDestroyed && o.activeInHierarchy && o.CompareTag(tag)).ToList();

    /// <summary>The first component of type T on an active object (any object with <paramref name="includeInactive"/>), in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in m_Objects)
        {
            if (obj.IsDestroyed || (!includeInactive && !obj.activeInHierarchy))
                continue;
            var found = obj.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Gives an empty list, not null, when nothing matches.
    /// </summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var obj in m_Objects)
            if (!obj.IsDestroyed && (includeInactive || obj.activeInHierarchy))
                obj.CollectOwn(found);
        return found;
    }

    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        // A null keepActive leaves the active flag as the builder set it.
        return Build(prefab, prefab.name, parent, keepActive: null, pose: null);
    }

    internal GameObject InstantiateInScene(Prefab prefab, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return Build(prefab, prefab.name, null, keepActive: null, pose: null, scene);
    }

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return Build(prefab, prefab.name, parent, keepActive: null, pose: (position, rotation));
    }

    /// <summary>
    /// Clones an object that was made from a prefab by running that prefab's builder again: the
    /// clone has the original's name and active flag, and the builder's components and children.
    /// Changes made to the original after it was built are not copied.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyedFor(nameof(Instantiate));
        // Build stores the prefab on each root it makes, so a clone can itself be cloned.
        var prefab = original.sourcePrefab ?? throw new InvalidOperationException(
            $"'{original.name}' was not made from a Prefab, so it cannot be cloned; build it with a Prefab and Instantiate that.");
        return Build(prefab, original.name, parent, original.activeSelf, pose: null);
    }

    /// <summary>Destroys an object or component at the end of this frame (after rendering).</summary>
    public void Destroy(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            return;
        // Checked before queuing, so a wrong target throws at the caller and not at the end of the
        // frame.
        CheckDestroyable(target);
        if (target is GameObject obj)
        {
            // Only game objects carry this flag. A component may be queued twice, and
            // ApplyDeferredDestroys relies on IsDestroyed to skip the repeat.
            if (obj.isDestroyPending)
                return;
            obj.isDestroyPending = true;
        }
        m_PendingDestroys.Add(target);
    }

    /// <summary>Destroys after <paramref name="delaySeconds"/> of scaled time, at the end of the frame in which it falls due.</summary>
    public void Destroy(EngineObject target, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            return;
        CheckDestroyable(target);
        // A zero or negative delay means the end of this frame. Otherwise a delay of 2 at time 10
        // is stored as due at 12, and the target is not marked pending until then.
        if (delaySeconds <= 0)
            Destroy(target);
        else
            m_DelayedDestroys.Add((target, Time.timeAsDouble + delaySeconds));
    }

    /// <summary>Destroys now: OnDisable then OnDestroy run before this returns.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            return;
        CheckDestroyable(target);
        if (target is GameObject obj)
            obj.DestroyNow();
        else if (target is Component component)
            component.gameObject.RemoveComponent(component);
    }

    internal void RegisterObject(GameObject obj) => m_Objects.Add(obj);

    internal void UnregisterObject(GameObject obj)
    {
        m_DestroyedObjects++;
        // Sweeping only when more than 64 are dead and they exceed half the list spreads its cost:
        // 70 dead of 1000 wait, 100 of 150 are swept. The object must already report IsDestroyed
        // here, or the sweep keeps it while the count resets.
        if (m_DestroyedObjects > 64 && m_DestroyedObjects * 2 > m_Objects.Count)
        {
            m_Objects.RemoveAll(static o => o.IsDestroyed);
            m_DestroyedObjects = 0;
        }
    }

    internal void AddLive(Behaviour behaviour)
    {
        var entry = new LiveBehaviour(behaviour);
        var count = m_Live.Count;
        // A newly created behaviour usually has the highest sequence and is appended; an older one
        // being enabled again is inserted at its place, which keeps the Update order and the
        // sorting FindLive needs.
        if (count == 0 || m_Live[count - 1].sequence < entry.sequence)
        {
            m_Live.Add(entry);
            return;
        }
        var index = FindLive(entry.sequence);
        m_Live.Insert(index < 0 ? ~index : index, entry);
    }

    internal void RemoveLive(Behaviour behaviour)
    {
        var index = FindLive(behaviour.creationSequence);
        if (index >= 0)
            m_Live.RemoveAt(index);
    }

    /// <summary>
    /// Binary search over ascending sequences. A miss returns the complement of the insertion
    /// index: looking for 5 in 3, 7, 9 ends with lo at 1 and returns ~1, which AddLive turns back
    /// into 1.
    /// </summary>
    private int FindLive(long sequence)
    {
        int lo = 0, hi = m_Live.Count - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            var value = m_Live[mid].sequence;
            if (value == sequence)
                return mid;
            if (value < sequence)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return ~lo;
    }

    private GameObject Build(Prefab prefab, string name, Transform? parent, bool? keepActive, (Vector3 position, Quaternion rotation)? pose, Scene? intoScene = null)
    {
        if (parent is not null)
            parent.gameObject.ThrowIfDestroyedFor(nameof(Instantiate));
        // The parent's scene wins over a requested one, and the active scene is the last resort.
        var scene = parent?.gameObject.scene ?? intoScene ?? SceneManager.activeScene;
        // Suspended until ResumeActivation below, so components, active flag, parent and pose are
        // all in place first.
        var root = new GameObject(this, name, scene, null, suspended: true) { sourcePrefab = prefab };
        try
        {
            prefab.Build(root);
        }
        catch
        {
            // A builder that throws leaves no half-built object behind; the caller still gets its
            // exception.
            root.DestroyNow();
            throw;
        }
        if (keepActive is bool active)
            root.SetActive(active);
        if (parent is not null)
            root.transform.SetParent(parent, worldPositionStays: false);
        // Comes after parenting so that the requested pose is the final one.
        if (pose is { } p)
            root.transform.SetPositionAndRotation(p.position, p.rotation);
        root.ResumeActivation();
        return root;
    }

    private void ApplyDeferredDestroys()
    {
        if (m_DelayedDestroys.Count > 0)
        {
            var now = Time.timeAsDouble;
            for (var i = 0; i < m_DelayedDestroys.Count; i++)
            {
                // The tolerance absorbs rounding in summed frame times: a target due at 0.5 goes
                // when the clock reads 0.49999995.
                if (m_DelayedDestroys[i].dueTime <= now + 1e-7)
                {
                    Destroy(m_DelayedDestroys[i].target);
                    // Stepping back keeps the entry that slides into this slot from being skipped.
                    m_DelayedDestroys.RemoveAt(i--);
                }
            }
        }
        if (m_PendingDestroys.Count == 0)
            return;
        // Copied and cleared first, because destroy callbacks may call Destroy again; those
        // targets wait for the next frame's pass.
        var due = m_PendingDestroys.ToArray();
        m_PendingDestroys.Clear();
        foreach (var target in due)
        {
            // An earlier target in this batch may have taken this one with it.
            if (target.IsDestroyed)
                continue;
            if (target is GameObject obj)
                obj.DestroyNow();
            else if (target is Component component)
                component.gameObject.RemoveComponent(component);
        }
    }

    /// <summary>
    /// Guards each public destroy call: the target must belong to this engine, and a Transform goes
    /// only together with its GameObject.
    /// </summary>
    private void CheckDestroyable(EngineObject target)
    {
        if (target.Engine != this)
            throw new InvalidOperationException($"'{target.name}' belongs to another engine; destroy it through that engine.");
        if (target is Transform)
            throw new InvalidOperationException($"The Transform of '{target.name}' cannot be destroyed alone; destroy its GameObject instead.");
    }
}
