namespace Quillon.NetworkingToolkit.DownloadManagement.Jobs;

/// <summary>A job knows how many bytes it will move (0 when it has nothing to measure).</summary>
public delegate void BytesCalculatedHandler(Job job, long bytes);
