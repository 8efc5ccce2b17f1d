/*
 * Records requested URLs in call order without opening them; null or empty text throws instead.
 */
namespace CityWalk.Engine.Device;

internal sealed class SimulatedUrlOpener : IUrlOpener
{
    private readonly List<string> m_Opened = [];

    public IReadOnlyList<string> opened => m_Opened;

    public void OpenURL(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        m_Opened.Add(url);
    }
}
