namespace CityWalk.Platform.AR;

/// <summary>A camera-image conversion under way on the thread pool; read the data once it is ready, then dispose of it.</summary>
public sealed class CpuImageAsyncConversion : IDisposable
{
    private readonly Task<byte[]?> m_Work;
    private bool m_Disposed;

    internal CpuImageAsyncConversion(CpuImageConversionParams conversionParams, Func<byte[]?> convert)
    {
        this.conversionParams = conversionParams;
        m_Work = Task.Run(convert);
    }

    public CpuImageConversionParams conversionParams { get; }

    public CpuImageConversionStatus status => m_Disposed ? CpuImageConversionStatus.Disposed
        : !m_Work.IsCompleted ? CpuImageConversionStatus.Processing
        : m_Work.IsCompletedSuccessfully && m_Work.Result is not null ? CpuImageConversionStatus.Ready
        : CpuImageConversionStatus.Failed;

    /// <summary>The converted pixels, rows from the top (before any mirroring); only when <see cref="status"/> is ready.</summary>
    public byte[] GetData() => status == CpuImageConversionStatus.Ready
        ? m_Work.Result!
        : throw new InvalidOperationException($"The conversion is {status}; read its data only once it is Ready.");

    public void Dispose() => m_Disposed = true;
}
