namespace CityWalk.Engine.UI;

/// <summary>
/// Finds who handles an event: the element hit or the nearest ancestor with an enabled handler of
/// that kind. Only that object's handlers run; the event stops there.
/// </summary>
public static class UiEvents
{
    public static GameObject? GetHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
            if (HasHandler<T>(t.gameObject))
                return t.gameObject;
        return null;
    }

    /// <summary>Runs every enabled handler of kind T on <paramref name="target"/>; false when it has none. A throwing handler is logged and the others run.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsDestroyed || !target.activeInHierarchy)
            return false;
        var handlers = target.GetComponents<T>();
        var ran = false;
        foreach (var handler in handlers)
        {
            if (handler is Behaviour { isActiveAndEnabled: false })
                continue;
            ran = true;
            // A throwing handler is its component's fault: the pointer's routing state stays whole.
            try
            {
                call(handler, data);
            }
            catch (Exception e) when (target.Engine.CatchCallbackExceptions && handler is EngineObject source)
            {
                target.Engine.ReportException(e, source, typeof(T).Name[1..].Replace("Handler", "", StringComparison.Ordinal));
            }
        }
        return ran;
    }

    /// <summary>Finds the handler above <paramref name="start"/> and runs it; returns the object that took the event.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = GetHandler<T>(start);
        return Execute(target, data, call) ? target : null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var handler in go.GetComponents<T>())
            if (handler is not Behaviour behaviour || behaviour.isActiveAndEnabled)
                return true;
        return false;
    }
}
