namespace CityWalk.Engine.Assets;

/// <summary>
/// Creates each named data asset once and hands out that one instance afterwards. Scene builders
/// ask it for the assets a component names, which is how components in different scenes come to
/// share an event or a variable without referencing each other.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, DataAsset> m_Assets = new(StringComparer.Ordinal);

    public IReadOnlyCollection<DataAsset> assets => m_Assets.Values;

    /// <summary>The asset of this name, created on first use.</summary>
    public T Get<T>(string name) where T : DataAsset, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_Assets.TryGetValue(name, out var existing))
        {
            return existing as T ?? throw new InvalidOperationException(
                $"The asset '{name}' is a {existing.GetType().Name}, not a {typeof(T).Name}; give assets of different kinds different names.");
        }
        var created = new T { name = name };
        m_Assets.Add(name, created);
        return created;
    }

    public bool Contains(string name) => m_Assets.ContainsKey(name);
}
