namespace Quillon.NetworkingToolkit.DownloadManagement.Jobs;

/// <summary>Which byte counter of a job's requests measures its progress.</summary>
public enum StreamDirection
{
    Upstream = 0,
    DownStream = 1,
}
