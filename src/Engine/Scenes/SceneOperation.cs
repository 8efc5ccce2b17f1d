using CityWalk.Engine.Routines;

namespace CityWalk.Engine.Scenes;

/// <summary>A pending scene load or unload; done at the scene-change point of the frame that applies it.</summary>
public sealed class SceneOperation : AsyncOperation
{
    internal SceneOperation(string sceneName, bool isLoad, LoadSceneMode mode, Scene? target, int requestedInFrame)
    {
        this.sceneName = sceneName;
        this.isLoad = isLoad;
        this.mode = mode;
        this.target = target;
        this.requestedInFrame = requestedInFrame;
    }

    public string sceneName { get; }

    public bool isLoad { get; }

    public LoadSceneMode mode { get; }

    /// <summary>The scene loaded (once done) or being unloaded.</summary>
    public Scene? scene => target;

    internal Scene? target { get; set; }

    internal int requestedInFrame { get; }

    internal void Finish() => Complete();
}
