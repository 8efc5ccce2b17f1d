using System.Numerics;
using CityWalk.Engine.Input;
using CityWalk.Engine.Logging;

namespace CityWalk.Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Components are made only through
/// <see cref="GameObject.AddComponent{T}"/>, which is why subclasses need a parameterless constructor.
/// </summary>
public abstract class Component : EngineObject
{
    private readonly GameObject m_GameObject;

    protected Component() : base(GameObject.ConstructingOwnerOrThrow().Engine, "")
    {
        m_GameObject = GameObject.ConstructingOwnerOrThrow();
    }

    public GameObject gameObject => m_GameObject;

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public LifecycleState lifecycleState { get; private protected set; } = LifecycleState.Created;

    public override bool IsDestroyed => lifecycleState == LifecycleState.Destroyed;

    /// <summary>The engine's clock values for this frame.</summary>
    public Time Time => Engine.Time;

    /// <summary>The input state polled at the start of this frame.</summary>
    public InputState Input => Engine.Input;

    /// <summary>The engine logger.</summary>
    public EngineLogger Debug => Engine.Log;

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void Destroy(EngineObject obj) => Engine.Destroy(obj);
    public void Destroy(EngineObject obj, float delaySeconds) => Engine.Destroy(obj, delaySeconds);
    public void DestroyImmediate(EngineObject obj) => Engine.DestroyImmediate(obj);
    public void DontDestroyOnLoad(GameObject obj) => Engine.SceneManager.DontDestroyOnLoad(obj);
    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => Engine.Instantiate(prefab, parent);
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) => Engine.Instantiate(prefab, position, rotation, parent);
    public GameObject Instantiate(GameObject original, Transform? parent = null) => Engine.Instantiate(original, parent);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectOfType<T>(includeInactive);
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectsOfType<T>(includeInactive);

    /// <summary>Called once after construction, before any lifecycle callback.</summary>
    internal virtual void OnAttached() { }

    /// <summary>The object became active in the hierarchy (or the component was added to an active object).</summary>
    internal virtual void OnHierarchyActivated() { }

    internal virtual void OnHierarchyDeactivated() { }

    /// <summary>Runs the destroy transition; the owner removes the component from its list afterwards.</summary>
    internal virtual void DestroyNow() => lifecycleState = LifecycleState.Destroyed;
}
