/*
 * Holds distinct callbacks and calls them synchronously from Raise, last registered first.
 */
using CityWalk.Engine.Assets;

namespace Quillon.NetworkingToolkit.DataAssets;

/// <summary>An event asset with one floating-point argument; the most recently registered listener answers first.</summary>
public class FloatEvent : DataAsset
{
    private readonly List<Action<float>> m_Listeners = [];

    public int listenerCount => m_Listeners.Count;

    public void Raise(float value)
    {
        for (var i = m_Listeners.Count - 1; i >= 0; i--)
        {
            // A listener may unregister others while it runs: if the call at index 2 of three
            // removes two, the count is 1, so index 1 is skipped and index 0 is still called.
            if (i < m_Listeners.Count)
            {
                m_Listeners[i](value);
            }
        }
    }

    public void RegisterListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!m_Listeners.Contains(listener))
        {
            m_Listeners.Add(listener);
        }
    }

    public void UnregisterListener(Action<float> listener) => m_Listeners.Remove(listener);
}
