namespace CityWalk.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (except the persistent one), then load this one and make it active.</summary>
    Single,
    /// <summary>Load on top of the loaded scenes; the active scene stays.</summary>
    Additive,
}
