namespace CityWalk.Engine.Assets;

/// <summary>
/// Shared data that lives outside every scene for the whole run (events, variables, sets,
/// configs). Assets are made by an <see cref="AssetRegistry"/> so that every component naming the
/// same asset holds the same instance.
/// </summary>
public abstract class DataAsset
{
    public string name { get; internal set; } = "";

    public override string ToString() => $"{GetType().Name} '{name}'";
}
