using System.Runtime.ExceptionServices;
using CityWalk.Engine;

/// <summary>
/// The delivery walk shared by both event kinds: newest listener first. It walks the listeners
/// registered when the raise began and skips any that left the list before their turn, so a
/// response that unregisters itself or others makes no listener miss the raise or hear it twice,
/// and a listener registered during delivery waits for the next raise. A throwing response never
/// reaches the raiser nor keeps the older listeners from hearing the raise: the engine logs it,
/// naming the listener (an engine that lets exceptions through gets the first one after the walk).
/// </summary>
internal static class ListenerWalk
{
    public static void NewestFirst<T>(List<T> listeners, Action<T> deliver, string response) where T : Behaviour
    {
        var registered = listeners.ToArray();
        Exception? first = null;
        for (var i = registered.Length - 1; i >= 0; i--)
        {
            var listener = registered[i];
            if (!listeners.Contains(listener))
                continue;
            try
            {
                deliver(listener);
            }
            catch (Exception e) when (listener.Engine.CatchCallbackExceptions)
            {
                listener.Engine.ReportException(e, listener, response);
            }
            catch (Exception e)
            {
                first ??= e;
            }
        }
        if (first is not null)
            ExceptionDispatchInfo.Throw(first);
    }
}
