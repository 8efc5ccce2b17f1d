namespace CityWalk.Engine.Routines;

/// <summary>
/// Resumes after this frame has been rendered (screen capture is possible then); yielded during
/// that end-of-frame step itself, it resumes at the end of the next frame.
/// </summary>
public sealed class WaitForEndOfFrame : YieldInstruction;
