/*
 * Stages of a job's run, tested by isDone.
 */
namespace Quillon.NetworkingToolkit.DownloadManagement.Jobs;

public enum JobState
{
    Initial = 0,
    CalculatingBytes = 1,
    RequestingPermission = 2,
    Downloading = 3,
    /// <summary>
    /// Failed and aborted jobs end here too.
    /// </summary>
    Finished = 4,
}
