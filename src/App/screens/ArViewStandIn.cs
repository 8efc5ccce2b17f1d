using CityWalk.Engine;
using Generics.Events;

/// <summary>
/// Passes the walk's scene requests on to the scene stack. While the app holds no AR view, a POI
/// sent to it counts as found on the spot instead (its find message has been shown already), so a
/// treasure hunt of AR POIs can still be played to its end: the chest fills through the POI's found
/// event just as it does when the AR view marks it. An AR POI's textures are not a 360° picture
/// (the demo's are a selfie frame and a badge), so it is not shown in the panorama either.
/// </summary>
public class ArViewStandIn : Behaviour
{
    public TovoContainer? container;

    /// <summary>The scene stack's push.</summary>
    public GameEvent? OnPush;

    public void Open(string scene)
    {
        if (scene != SceneSwitcher.AR_SCENE || ArViewAvailable())
        {
            OnPush?.RaiseWithString(scene);
            return;
        }
        var poi = container?.GetSelectedRoute()?.selectedPoi;
        if (poi is null)
        {
            Debug.LogWarning("No POI selected for the AR view");
            return;
        }
        Debug.Log("No AR view in this app: POI " + poi.id + " counts as found");
        if (!poi.wasFound)
        {
            poi.SetFound(true);
        }
    }

    private bool ArViewAvailable() =>
        Engine.SceneManager.IsRegistered(SceneSwitcher.AR_SCENE) || Engine.SceneManager.loadedScenes.Any(s => s.name == SceneSwitcher.AR_SCENE);
}
