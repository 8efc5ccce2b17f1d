using CityWalk.Engine.Scenes;

namespace CityWalk.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, an active flag, a transform and a list of components.
/// </summary>
/// <remarks>
/// <see cref="activeInHierarchy"/> is <see cref="activeSelf"/> of this object and all its parents;
/// becoming active in the hierarchy wakes and enables its behaviours synchronously, leaving it
/// disables them. Objects made by a scene builder or a prefab become active only when the whole
/// tree has been built, so Awake sees every reference the builder set.
/// </remarks>
public sealed partial class GameObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    [ThreadStatic] private static GameObject? s_ConstructingOwner;

    private readonly List<Component> m_Components = new(2);
    private Transform m_Transform;
    private bool m_ActiveSelf = true;
    private bool m_ActiveInHierarchy;
    private bool m_ActivationSuspended;
    private bool m_Destroying;
    private bool m_Destroyed;
    private string m_Tag = UntaggedTag;

    /// <summary>Makes a root object in <paramref name="scene"/>.</summary>
    public GameObject(Scene scene, string name = "GameObject")
        : this(scene.Engine, name, scene, null, suspended: false) { }

    /// <summary>Makes a child of <paramref name="parent"/> with an identity local pose.</summary>
    public GameObject(string name, Transform parent)
        : this(parent.Engine, name, parent.gameObject.scene, parent, suspended: false) { }

    internal GameObject(GameEngine engine, string name, Scene scene, Transform? parent, bool suspended)
        : base(engine, name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.isLoaded && !scene.isBuilding)
            throw new InvalidOperationException(
                $"Cannot create '{name}' in scene '{scene.name}' because it is not loaded; create it in engine.SceneManager.activeScene or a loaded scene.");
        if (parent is not null)
        {
            if (parent.Engine != engine)
                throw new InvalidOperationException($"Parent '{parent.name}' belongs to another engine; make '{name}' with that engine.");
            parent.gameObject.ThrowIfDestroyedFor("Creating a child");
        }
        m_ActivationSuspended = suspended;
        this.scene = scene;
        m_Transform = CreateComponent<Transform>();
        m_Components.Add(m_Transform);
        engine.RegisterObject(this);
        if (parent is null)
            scene.AddRoot(this);
        else
            parent.AddChild(m_Transform);
        RefreshActiveInHierarchy();
    }

    public Transform transform => m_Transform;

    public Scene scene { get; internal set; }

    /// <summary>The prefab that built this tree, when it is the root of an instantiated prefab.</summary>
    public Prefab? sourcePrefab { get; internal set; }

    public string tag
    {
        get => m_Tag;
        set => m_Tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    public bool activeSelf => m_ActiveSelf;

    public bool activeInHierarchy => m_ActiveInHierarchy;

    public override bool IsDestroyed => m_Destroyed;

    /// <summary>True from the moment <see cref="GameEngine.Destroy(EngineObject)"/> was called until the object is gone.</summary>
    public bool isDestroyPending { get; internal set; }

    public int componentCount => m_Components.Count;

    public bool CompareTag(string value) => string.Equals(m_Tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        ThrowIfDestroyed(nameof(SetActive));
        if (m_ActiveSelf == value)
            return;
        m_ActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed(nameof(AddComponent));
        if (typeof(T) == typeof(Transform))
            throw new InvalidOperationException($"'{name}' already has a Transform; use gameObject.transform.");
        if (typeof(T) == typeof(RectTransform))
            return (T)(Component)ReplaceTransformWithRect();
        var component = CreateComponent<T>();
        m_Components.Add(component);
        component.OnAttached();
        if (m_ActiveInHierarchy)
            component.OnHierarchyActivated();
        return component;
    }

    /// <summary>Adds a component by type, for code that picks the type at run time.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.Name} is not a concrete Component with a parameterless constructor; pass such a type.", nameof(type));
        var add = typeof(GameObject).GetMethod(nameof(AddComponent), Type.EmptyTypes)!.MakeGenericMethod(type);
        try
        {
            return (Component)add.Invoke(this, null)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    internal static GameObject ConstructingOwnerOrThrow() =>
        s_ConstructingOwner ?? throw new InvalidOperationException(
            "A component was constructed directly; create components with gameObject.AddComponent<T>().");

    private T CreateComponent<T>() where T : Component, new()
    {
        var previous = s_ConstructingOwner;
        s_ConstructingOwner = this;
        try
        {
            return new T();
        }
        finally
        {
            s_ConstructingOwner = previous;
        }
    }

    /// <summary>UI objects carry a rect transform in place of the plain one; parent, children and pose carry over.</summary>
    private RectTransform ReplaceTransformWithRect()
    {
        if (m_Transform is RectTransform existing)
            return existing;
        var rect = CreateComponent<RectTransform>();
        rect.TakeOver(m_Transform);
        m_Components[0] = rect;
        m_Transform = rect;
        return rect;
    }

    internal void ThrowIfDestroyedFor(string operation) => ThrowIfDestroyed(operation);

    internal bool ComputeActiveInHierarchy()
    {
        if (!m_ActiveSelf || m_Destroying || m_Destroyed)
            return false;
        var parent = m_Transform.parent;
        if (parent is not null)
            return parent.gameObject.m_ActiveInHierarchy;
        return !m_ActivationSuspended && !scene.isBuilding && !scene.isUnloading;
    }

    internal void ResumeActivation()
    {
        m_ActivationSuspended = false;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var should = ComputeActiveInHierarchy();
        if (should != m_ActiveInHierarchy)
            SetActiveInHierarchy(should);
    }

    // Callbacks may change the tree under us, so both loops run over snapshots and stop as soon as
    // a callback has flipped this object back.
    private void SetActiveInHierarchy(bool value)
    {
        m_ActiveInHierarchy = value;
        var components = m_Components.ToArray();
        foreach (var component in components)
        {
            if (m_ActiveInHierarchy != value)
                return;
            if (component.IsDestroyed || !ReferenceEquals(component.gameObject, this))
                continue;
            if (value)
                component.OnHierarchyActivated();
            else
                component.OnHierarchyDeactivated();
        }
        var children = m_Transform.ChildrenSnapshot();
        foreach (var child in children)
        {
            if (m_ActiveInHierarchy != value)
                return;
            if (ReferenceEquals(child.parent, m_Transform))
                child.gameObject.RefreshActiveInHierarchy();
        }
    }

    internal void SetSceneRecursive(Scene newScene)
    {
        scene = newScene;
        for (var i = 0; i < m_Transform.childCount; i++)
            m_Transform.GetChild(i).gameObject.SetSceneRecursive(newScene);
    }

    /// <summary>Disables the whole subtree first, then runs OnDestroy top-down, then unlinks it.</summary>
    internal void DestroyNow()
    {
        if (m_Destroyed || m_Destroying)
            return;
        m_Destroying = true;
        RefreshActiveInHierarchy();
        DestroyTree();
        var parent = m_Transform.parent;
        if (parent is not null)
            parent.RemoveChild(m_Transform);
        else
            scene.RemoveRoot(this);
    }

    private void DestroyTree()
    {
        if (m_Destroyed)
            return;
        m_Destroying = true;
        m_ActiveInHierarchy = false;
        foreach (var component in m_Components.ToArray())
            if (!component.IsDestroyed)
                component.DestroyNow();
        foreach (var child in m_Transform.ChildrenSnapshot())
            child.gameObject.DestroyTree();
        m_Components.Clear();
        m_Destroyed = true;
        isDestroyPending = false;
        Engine.UnregisterObject(this);
    }

    internal void RemoveComponent(Component component)
    {
        if (ReferenceEquals(component, m_Transform))
            throw new InvalidOperationException($"The Transform of '{name}' cannot be destroyed alone; destroy the GameObject instead.");
        component.DestroyNow();
        m_Components.Remove(component);
    }
}
