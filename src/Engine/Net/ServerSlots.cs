using System.Collections.Concurrent;

namespace CityWalk.Engine.Net;

/// <summary>
/// The connections a process may hold to each server at once. A request takes a slot before it
/// is sent and gives it back when its transfer ends, so requests beyond the limit wait their
/// turn here, before their timeout starts, instead of timing out in the connection pool's queue.
/// </summary>
internal static class ServerSlots
{
    private static readonly ConcurrentDictionary<(string server, int limit), SemaphoreSlim> s_Slots = new();

    /// <summary>Waits for a slot on the server of <paramref name="uri"/>; dispose the result to give it back.</summary>
    public static async Task<IDisposable> TakeAsync(Uri uri, int limit, CancellationToken cancellation)
    {
        var slots = s_Slots.GetOrAdd((uri.GetLeftPart(UriPartial.Authority).ToLowerInvariant(), limit), key => new SemaphoreSlim(key.limit));
        await slots.WaitAsync(cancellation).ConfigureAwait(false);
        return new Slot(slots);
    }

    private sealed class Slot(SemaphoreSlim slots) : IDisposable
    {
        private int m_Released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_Released, 1) == 0)
            {
                slots.Release();
            }
        }
    }
}
