namespace CityWalk.Engine;

/// <summary>
/// A named template: a builder that fills a fresh root object with components and children.
/// Every instantiation runs the builder again, so instances share nothing.
/// </summary>
/// <remarks>
/// The builder runs while the new tree is held inactive; the tree wakes (Awake, OnEnable) only
/// after the builder has returned and the root has been placed under its parent, so Awake sees
/// every reference the builder set. The root is named after the prefab.
/// </remarks>
public sealed class Prefab
{
    private readonly Action<GameObject> m_Build;

    public Prefab(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        this.name = name;
        m_Build = build;
    }

    public string name { get; }

    internal void Build(GameObject root) => m_Build(root);

    public override string ToString() => $"Prefab '{name}'";
}
