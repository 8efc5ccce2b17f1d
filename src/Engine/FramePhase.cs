namespace CityWalk.Engine;

/// <summary>The step of the frame the engine is in; <see cref="Idle"/> between frames.</summary>
public enum FramePhase
{
    Idle,
    Input,
    MainThreadQueue,
    Update,
    Routines,
    TimedCalls,
    LateUpdate,
    BeforeRender,
    Render,
    EndOfFrame,
    Destroy,
    SceneChange,
}
