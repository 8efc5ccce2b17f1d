/// <summary>
/// The delivery walk shared by both event kinds: newest listener first. It walks the listeners
/// registered when the raise began and skips any that left the list before their turn, so a
/// response that unregisters itself or others makes no listener miss the raise or hear it twice,
/// and a listener registered during delivery waits for the next raise.
/// </summary>
internal static class ListenerWalk
{
    public static void NewestFirst<T>(List<T> listeners, Action<T> deliver) where T : class
    {
        var registered = listeners.ToArray();
        for (var i = registered.Length - 1; i >= 0; i--)
        {
            if (listeners.Contains(registered[i]))
                deliver(registered[i]);
        }
    }
}
