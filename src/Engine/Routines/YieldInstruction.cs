namespace CityWalk.Engine.Routines;

/// <summary>
/// The closed set of things a routine may yield besides null and another IEnumerator:
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForFrames"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// <see cref="Coroutine"/> and <see cref="AsyncOperation"/>. Anything else stops the routine with
/// an error.
/// </summary>
public abstract class YieldInstruction
{
    private protected YieldInstruction() { }
}
