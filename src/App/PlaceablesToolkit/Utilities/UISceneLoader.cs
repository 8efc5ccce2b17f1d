using CityWalk.Engine;
using CityWalk.Engine.Events;
using CityWalk.Engine.Scenes;

namespace Quillon.PlaceablesToolkit.Utilities;

/// <summary>Loads a UI scene on top when it starts, makes it the active scene and reports when done.</summary>
public class UISceneLoader : Behaviour
{
    public string m_SceneName = "";
    public bool m_SkipInEditor = true;
    public EngineEvent OnLoadComplete = new();

    protected override void Start()
    {
        if ((m_SkipInEditor && RuntimeContext.For(Engine).isEditor) || string.IsNullOrEmpty(m_SceneName))
        {
            OnLoadComplete.Invoke();
            return;
        }
        var operation = Engine.SceneManager.LoadSceneAsync(m_SceneName, LoadSceneMode.Additive);
        operation.completed += _ =>
        {
            Debug.Log(m_SceneName + " loaded");
            if (operation.scene is { } scene)
                Engine.SceneManager.SetActiveScene(scene);
            OnLoadComplete.Invoke();
        };
    }
}
