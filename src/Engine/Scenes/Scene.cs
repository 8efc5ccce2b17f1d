namespace CityWalk.Engine.Scenes;

/// <summary>A loaded (or once loaded) scene: a name and an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_Roots = new();

    internal Scene(GameEngine engine, string name, int handle, bool isPersistent)
    {
        Engine = engine;
        this.name = name;
        this.handle = handle;
        this.isPersistent = isPersistent;
    }

    public GameEngine Engine { get; }

    public string name { get; }

    /// <summary>Unique per load: loading the same scene twice gives two handles.</summary>
    public int handle { get; }

    /// <summary>The root scene that holds objects marked to survive scene changes; never unloaded.</summary>
    public bool isPersistent { get; }

    public bool isLoaded { get; internal set; }

    /// <summary>True while its builder runs; objects made then wake when the whole scene is built.</summary>
    public bool isBuilding { get; internal set; }

    internal bool isUnloading { get; set; }

    public int rootCount => m_Roots.Count;

    public GameObject[] GetRootGameObjects() => m_Roots.ToArray();

    /// <summary>Makes a root object in this scene.</summary>
    public GameObject CreateGameObject(string name = "GameObject") => new(this, name);

    /// <summary>Instantiates a prefab as a root object of this scene.</summary>
    public GameObject Instantiate(Prefab prefab) => Engine.InstantiateInScene(prefab, this);

    internal void AddRoot(GameObject obj) => m_Roots.Add(obj);

    internal void RemoveRoot(GameObject obj) => m_Roots.Remove(obj);

    internal int RootIndexOf(GameObject obj) => m_Roots.IndexOf(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        m_Roots.Remove(obj);
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), obj);
    }

    public override string ToString() => $"Scene '{name}' #{handle}";
}
