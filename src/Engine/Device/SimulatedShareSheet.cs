/*
 * Records shares in call order and shows nothing. An empty path or a null argument throws before
 * anything is added; an empty type or title is accepted.
 */
namespace CityWalk.Engine.Device;

internal sealed class SimulatedShareSheet : IShareSheet
{
    private readonly List<ShareRecord> m_Shares = [];

    public IReadOnlyList<ShareRecord> shares => m_Shares;

    public void Share(string filePath, string mimeType, string title)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(mimeType);
        ArgumentNullException.ThrowIfNull(title);
        m_Shares.Add(new ShareRecord(filePath, mimeType, title));
    }
}
