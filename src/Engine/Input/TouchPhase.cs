namespace CityWalk.Engine.Input;

/// <summary>Where a finger is in its touch, as seen in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,

    /// <summary>The finger is held and moved this frame.</summary>
    Moved,

    /// <summary>The finger is held and did not move this frame.</summary>
    Stationary,

    /// <summary>The finger was lifted this frame; the touch is gone in the next.</summary>
    Ended,

    /// <summary>The system took the touch away this frame (the finger did not lift); it is gone in the next.</summary>
    Canceled,
}
