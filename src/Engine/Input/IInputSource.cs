namespace CityWalk.Engine.Input;

/// <summary>Feeds the engine's input state once per frame, at the first step of the frame.</summary>
public interface IInputSource
{
    /// <summary>Applies what happened since the last poll; <paramref name="state"/> has already been cleared of last frame's per-frame values.</summary>
    void Poll(InputState state);
}
